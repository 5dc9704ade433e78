using System.Runtime.InteropServices;

namespace Kivrane.Engine;

/// <summary>The few Xlib calls needed before and beside raylib: is the display there, which window is ours.</summary>
internal static unsafe class X11
{
    private const string Lib = "libX11.so.6";

    [DllImport(Lib)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* prop);
    [DllImport(Lib)] private static extern int XFree(void* data);

    private const nuint XaCardinal = 6;

    /// <summary>Whether an X connection to the display can be made (and Xlib is there at all).</summary>
    public static bool CanOpen(string display)
    {
        try
        {
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* n = name)
            {
                var d = XOpenDisplay(n);
                if (d == 0) return false;
                XCloseDisplay(d);
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The X window that carries this process's id (set by the window system), or 0.</summary>
    public static ulong WindowOfProcess(int pid)
    {
        nint d;
        try { d = XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
        if (d == 0) return 0;
        try
        {
            var atomName = "_NET_WM_PID\0"u8;
            nuint atom;
            fixed (byte* a = atomName) atom = XInternAtom(d, a, 1);
            if (atom == 0) return 0;
            // Our window is a child of the root, or a grandchild under a reparenting window manager.
            return Search(d, XDefaultRootWindow(d), atom, (uint)pid, 3);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private static ulong Search(nint d, nuint w, nuint atom, uint pid, int depth)
    {
        if (PidOf(d, w, atom) == pid) return w;
        if (depth == 0) return 0;
        if (XQueryTree(d, w, out _, out _, out var children, out var count) == 0 || children == null) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var found = Search(d, children[i], atom, pid, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static uint? PidOf(nint d, nuint w, nuint atom)
    {
        if (XGetWindowProperty(d, w, atom, 0, 1, 0, XaCardinal, out _, out int format, out var items, out _, out var prop) != 0) return null;
        try
        {
            // 32-bit properties come back as C longs.
            if (prop == null || format != 32 || items == 0) return null;
            return (uint)*(nuint*)prop;
        }
        finally
        {
            if (prop != null) XFree(prop);
        }
    }
}
