/*
 * Starts the real game against a copy of its content, reads the icon property of its window
 * through Xlib and compares it with the PNG files in that copy. The test polls IconOfProcessWindow
 * while the game runs, and the nested Xlib class finds the window by process id and splits the
 * property into icons. The game is killed once the icons are read or the wait is over, and its
 * output is then searched for messages about deleted files. A display is needed; without one the
 * test is skipped.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Kivrane.Tests;

/// <summary>
/// The icon the game's window hands to the desktop, read back from the X server the way a task
/// bar reads it: every size the content holds, each with exactly the pixels of its file.
/// </summary>
public class WindowIconTests
{
    /// <summary>
    /// File names to delete from the icons folder before the game starts.
    /// </summary>
    public static TheoryData<string[]> LeftOut => new()
    {
        { Array.Empty<string>() },
        // A lost file costs only its own size.
        { new[] { "kivrane_512.png", "kivrane_24.png" } },
    };

    [SkippableTheory]
    [MemberData(nameof(LeftOut))]
    public void TheWindowCarriesTheIconAtEverySizeTheContentHolds(string[] deleted)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");
        using var content = new ContentCopy();
        foreach (var file in deleted) content.Delete(Path.Combine("icons", file));
        // Read after the deletions, so this holds just the sizes the game can still find.
        var expected = Directory.GetFiles(content.PathOf("icons"), "kivrane_*.png")
            .Select(f => ImageResult.FromMemory(File.ReadAllBytes(f), ColorComponents.RedGreenBlueAlpha))
            .OrderBy(i => i.Width)
            .ToList();
        // The full content has eight sizes, so the rows expect 8 and 6. This also stops an empty
        // folder from matching an empty result.
        Assert.Equal(8 - deleted.Length, expected.Count);

        var dir = Directory.CreateTempSubdirectory("kivrane-icon-").FullName;
        try
        {
            List<(int W, int H, uint[] Argb)>? icons = null;
            string log = "";
            // Xvfb now and then refuses a window; such a start is tried again.
            for (int attempt = 0; attempt < 3 && icons == null; attempt++)
            {
                // The frame count is only an upper limit, as the process is killed once its icon
                // has been read.
                using var p = GameProcess.Start(
                    ["--frames", "1200", "--data-dir", dir, "--scene", "Main_Menu_Scene",
                     "--set", "window_hidden=true", "--set", "window_msaa=false", "--set", $"content_dir={content.Dir}"],
                    keepDisplay: true);
                // Both streams are drained from the start, because a full pipe would block the
                // game before its window carries an icon.
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                try
                {
                    icons = IconOfProcessWindow(p);
                }
                finally
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    p.WaitForExit();
                }
                // The process has ended by now, so both reads can finish. Only the last attempt's
                // output is kept.
                log = stdout.Result + stderr.Result;
            }
            Assert.True(icons != null, "no window of the game carried an icon:\n" + log);
            // Sorted by width on both sides, so the order of the icons in the property does not
            // matter.
            Assert.Equal(expected.Select(e => (e.Width, e.Height)), icons.OrderBy(i => i.W).Select(i => (i.W, i.H)));
            foreach (var (w, h, argb) in icons)
            {
                var file = expected.Single(e => e.Width == w);
                var want = new uint[w * h];
                for (int i = 0; i < want.Length; i++)
                {
                    var d = file.Data;
                    // The file's bytes run R, G, B, A, while the property packs a pixel as ARGB:
                    // 11, 22, 33, FF in hex becomes FF112233.
                    want[i] = (uint)d[i * 4 + 3] << 24 | (uint)d[i * 4] << 16 | (uint)d[i * 4 + 1] << 8 | d[i * 4 + 2];
                }
                Assert.True(want.SequenceEqual(argb), $"the {w}x{h} icon differs from its file");
            }
            foreach (var file in deleted) Assert.Contains($"{file} is left out", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The icons of the process's window once it has them, or null when the process ends first.</summary>
    private static List<(int W, int H, uint[] Argb)>? IconOfProcessWindow(Process p)
    {
        var clock = Stopwatch.StartNew();
        // Polls for up to 30 seconds, but stops as soon as the process ends so that the next
        // attempt need not wait.
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && !p.HasExited)
        {
            // Null and an empty list both mean not yet: the window may exist before its icon is
            // set.
            if (Xlib.IconOf(p.Id) is { Count: > 0 } icons) return icons;
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>Just enough Xlib to find a process's window and read its _NET_WM_ICON.</summary>
    private static class Xlib
    {
        private const string Lib = "libX11.so.6";
        /// <summary>
        /// The predefined X atom for the type CARDINAL.
        /// </summary>
        private const nuint XaCardinal = 6;

        [DllImport(Lib)] private static extern nint XOpenDisplay(nint name);
        [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
        [DllImport(Lib, CharSet = CharSet.Ansi)] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
        [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint w, out nuint root, out nuint parent, out nint children, out uint count);
        [DllImport(Lib)]
        private static extern int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete,
            nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint prop);
        [DllImport(Lib)] private static extern int XFree(nint data);

        public static List<(int W, int H, uint[] Argb)>? IconOf(int pid)
        {
            var d = XOpenDisplay(0);
            if (d == 0) return null;
            try
            {
                // Asked for only if it exists: zero means no client has used the name yet, so no
                // window can carry a process id.
                var pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
                var iconAtom = XInternAtom(d, "_NET_WM_ICON", 0);
                if (pidAtom == 0) return null;
                // Searches the root and up to three levels below it, since a window manager may
                // put the game's window inside frames of its own.
                var w = Find(d, XDefaultRootWindow(d), pidAtom, (uint)pid, 3);
                return w == 0 ? null : Icons(Cardinals(d, w, iconAtom));
            }
            finally
            {
                XCloseDisplay(d);
            }
        }

        /// <summary>
        /// Depth-first search for the window whose property starts with the process id; zero means
        /// none was found.
        /// </summary>
        private static nuint Find(nint d, nuint w, nuint atom, uint pid, int depth)
        {
            if (Cardinals(d, w, atom) is [var found, ..] && found == pid) return w;
            // Nothing needs freeing on this way out: the query failed or gave no child list.
            if (depth == 0 || XQueryTree(d, w, out _, out _, out var children, out var count) == 0 || children == 0) return 0;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // The list holds window ids as C unsigned longs, which are pointer-sized here.
                    var hit = Find(d, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size), atom, pid, depth - 1);
                    if (hit != 0) return hit;
                }
                return 0;
            }
            finally
            {
                XFree(children);
            }
        }

        /// <summary>A 32-bit property; Xlib hands each item over as a C long.</summary>
        private static ulong[] Cardinals(nint d, nuint w, nuint atom)
        {
            // The length counts 32-bit units and is far above what the icons need, so one call
            // reads the whole property. Any result but zero is an error.
            if (XGetWindowProperty(d, w, atom, 0, 1 << 24, 0, XaCardinal, out _, out int format, out var items, out _, out var prop) != 0) return [];
            try
            {
                // A missing property or one of another type comes back with no usable items and
                // ends here as an empty array.
                if (prop == 0 || format != 32) return [];
                var values = new ulong[(int)items];
                // Each item takes 8 bytes with the value in the low 32 bits. The mask drops the
                // upper half, which sign extension may fill when alpha is 80 hex or more.
                for (int i = 0; i < values.Length; i++) values[i] = (ulong)Marshal.ReadInt64(prop, i * 8) & 0xFFFFFFFF;
                return values;
            }
            finally
            {
                if (prop != 0) XFree(prop);
            }
        }

        /// <summary>The property is width, height and the ARGB pixels, one icon after another.</summary>
        private static List<(int W, int H, uint[] Argb)> Icons(ulong[] v)
        {
            var icons = new List<(int, int, uint[])>();
            for (int i = 0; i + 2 <= v.Length;)
            {
                int w = (int)v[i], h = (int)v[i + 1];
                // Stops at a size that is not positive or runs past the data. The product is taken
                // as long so that large sizes cannot overflow and slip through.
                if (w <= 0 || h <= 0 || i + 2 + (long)w * h > v.Length) break;
                icons.Add((w, h, v.Skip(i + 2).Take(w * h).Select(x => (uint)x).ToArray()));
                // Steps over the two size fields and the pixels: a 16x16 icon at 0 puts the next
                // one at 258.
                i += 2 + w * h;
            }
            return icons;
        }
    }
}
