/*
 * Installs and uninstalls the Linux package with its real shell scripts, inside a temporary folder
 * that is deleted afterwards. Sh runs a script with its data home pointed into that folder, and
 * ExecArguments decodes the Exec line the script wrote, so the test compares the resulting program
 * path and not one particular way of escaping it. The scripts are taken from the source tree,
 * which FindRoot must be able to locate above the test binaries.
 */
using System.Diagnostics;
using System.Text;

namespace Kivrane.Tests;

/// <summary>
/// The Linux package's install.sh and uninstall.sh, run on a copy of the package's files in a
/// folder whose name a desktop entry has to escape. The Exec line it writes is read back the way
/// a desktop reads it, and must name exactly the program in that folder.
/// </summary>
public class DesktopInstallTests
{
    private static readonly string Root = FindRoot();

    /// <summary>
    /// Climbs from the test binaries until a folder holds Kivrane.slnx. From /a/b/ it tries /a/b,
    /// then /a, then /, and past the root GetDirectoryName gives null, which ends the search with
    /// an exception.
    /// </summary>
    private static string FindRoot()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kivrane.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree above the tests");
        return root;
    }

    /// <summary>
    /// Apart from the plain one, each name holds something that quoting, string escapes, field
    /// codes or text encoding could spoil on the way into the entry and back.
    /// </summary>
    [SkippableTheory]
    [InlineData("plain")]
    [InlineData("with space")]
    [InlineData("dollar $HOME and `tick`")]
    [InlineData("quote \" and back\\slash")]
    [InlineData("100% ready")]
    [InlineData("naïve ünïcode")]
    public void TheInstalledEntryStartsTheProgramOfItsOwnFolderAndUninstallTakesItAway(string folderName)
    {
        Skip.If(OperatingSystem.IsWindows(), "the Linux package's scripts");
        var dir = Directory.CreateTempSubdirectory("kivrane-install-").FullName;
        try
        {
            var game = Path.Combine(dir, folderName, "kivrane");
            Directory.CreateDirectory(Path.Combine(game, "Content", "icons"));
            foreach (var f in new[] { "install.sh", "uninstall.sh", "com.kivrane.game.desktop", "com.kivrane.game.metainfo.xml" })
                File.Copy(Path.Combine(Root, "packaging", "linux", f), Path.Combine(game, f));
            foreach (var icon in Directory.GetFiles(Path.Combine(Root, "src", "Kivrane", "Content", "icons")))
                File.Copy(icon, Path.Combine(game, "Content", "icons", Path.GetFileName(icon)));
            var exe = Path.Combine(game, "Kivrane");
            File.WriteAllText(exe, "#!/bin/sh\n");
            // install.sh refuses a program that is not executable, so the owner's execute bit is
            // needed here.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The data home has a space in its name as well, so the scripts must also quote the
            // paths they write to. It lies beside the game's folder, which lets the uninstall
            // check look at installed files alone.
            var data = Path.Combine(dir, "data home");

            var (code, output) = Sh(Path.Combine(game, "install.sh"), data);
            Assert.True(code == 0, output);
            var entry = File.ReadAllLines(Path.Combine(data, "applications", "com.kivrane.game.desktop"));
            var exec = Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal));
            Assert.Equal([exe], ExecArguments(exec["Exec=".Length..]));
            // Every other line is the packaged entry's.
            Assert.Equal(File.ReadAllLines(Path.Combine(game, "com.kivrane.game.desktop")).Where(l => !l.StartsWith("Exec=", StringComparison.Ordinal)),
                entry.Where(l => !l.StartsWith("Exec=", StringComparison.Ordinal)));
            foreach (var size in WindowFactory.IconSizes)
                Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "com.kivrane.game.png")), $"no {size}px icon");
            Assert.True(File.Exists(Path.Combine(data, "metainfo", "com.kivrane.game.metainfo.xml")));

            (code, output) = Sh(Path.Combine(game, "uninstall.sh"), data);
            Assert.True(code == 0, output);
            // Only files are looked at, so empty folders may remain, and so may files ending in
            // .cache.
            Assert.DoesNotContain(Directory.GetFiles(data, "*", SearchOption.AllDirectories), f => !f.EndsWith(".cache", StringComparison.Ordinal));
            Assert.True(File.Exists(exe), "uninstall.sh must leave the game's folder alone");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void InstallRefusesAFolderWithoutTheProgram()
    {
        Skip.If(OperatingSystem.IsWindows(), "the Linux package's scripts");
        var dir = Directory.CreateTempSubdirectory("kivrane-install-").FullName;
        try
        {
            File.Copy(Path.Combine(Root, "packaging", "linux", "install.sh"), Path.Combine(dir, "install.sh"));
            var (code, output) = Sh(Path.Combine(dir, "install.sh"), Path.Combine(dir, "data"));
            Assert.Equal(1, code);
            Assert.Contains("Kivrane is missing or not executable", output, StringComparison.Ordinal);
            // The refusal has to come before anything is written, so not even the data folder may
            // exist.
            Assert.False(Directory.Exists(Path.Combine(dir, "data")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int Code, string Output) Sh(string script, string dataHome)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The path goes in as one ready argument, so its spaces, quotes and dollar signs need no
        // escaping here.
        psi.ArgumentList.Add(script);
        // This keeps the scripts out of the data folder of whoever runs the tests.
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs. If they were read only after the wait, a
        // full pipe could block the script until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(script + " did not stop");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// An Exec value as a desktop reads it: first the string escapes of the entry format (\\, \s,
    /// \n, \t, \r), then the arguments, each plain or in double quotes where \ escapes " ` $ \,
    /// and %% for a percent sign.
    /// </summary>
    private static List<string> ExecArguments(string value)
    {
        // The two rounds of escaping are undone in the reverse order of writing. A dollar sign in
        // a folder name is written as \\$, becomes \$ after this first loop and $ after the
        // second. A backslash needs four: \\\\ becomes \\ and then \.
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // A lone backslash at the very end has nothing to escape and is kept for the second
            // loop to judge.
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"\\{c} is no string escape") });
        }
        var text = s.ToString();
        var args = new List<string>();
        var arg = new StringBuilder();
        // The any flag marks that an argument has begun, even an empty one: "" gives one empty
        // argument, while a run of spaces gives none.
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"') { quoted = false; continue; }
                if (c == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '`' or '$' or '\\') { arg.Append(text[++i]); continue; }
                // Inside quotes these characters may only appear escaped, so finding one bare
                // means the script escaped too little.
                if (c is '`' or '$' or '\\') throw new FormatException($"an unescaped {c} inside quotes");
            }
            else if (c == '"') { quoted = any = true; continue; }
            else if (c == ' ')
            {
                if (any) args.Add(arg.ToString());
                arg.Clear();
                any = false;
                continue;
            }
            else if (c is '`' or '$' or '\\' or '\'') throw new FormatException($"a reserved {c} outside quotes");
            // Quoted and plain text both reach this point, so a percent sign must be doubled in
            // either: 100%% ready reads as 100% ready. A single one would start a field code,
            // which a program path must not contain.
            if (c == '%')
            {
                if (i + 1 < text.Length && text[i + 1] == '%') { arg.Append('%'); i++; any = true; continue; }
                throw new FormatException("a field code where the program's name should be");
            }
            arg.Append(c);
            any = true;
        }
        if (quoted) throw new FormatException("an unclosed quote");
        // No space follows the last argument, so it is added here.
        if (any) args.Add(arg.ToString());
        return args;
    }
}
