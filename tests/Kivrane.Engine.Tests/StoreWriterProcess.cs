using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>Runs StoreWriter (built next to this assembly) on a store, as a crash would leave it or as another user.</summary>
internal static class StoreWriterProcess
{
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The id that the unprivileged runs take: Debian's "nobody".</summary>
    public const int NobodyId = 65534;

    private static string WriterDll
    {
        get
        {
            var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
            Assert.True(File.Exists(writer), $"{writer} is missing; it is built by the test project's reference to StoreWriter.");
            return writer;
        }
    }

    /// <summary>
    /// Makes sure the writer dies without closing the store: killed as soon as it reports its
    /// writes done, or failing fast by itself.
    /// </summary>
    public static void RunUntilItDies(string workDir, string storePath, string howItDies, IEnumerable<string> entries)
    {
        var start = StartInfo(workDir, storePath, howItDies, entries, asUser: null);
        start.RedirectStandardInput = true;
        using var child = Process.Start(start)!;
        var stderr = new StringBuilder();
        child.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        try
        {
            var line = child.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(ChildTimeout), "the store writer did not report within the time limit");
            Assert.True(line.Result == "written", $"the store writer said '{line.Result}'; stderr: {Stderr()}");
            if (howItDies == "kill") child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(ChildTimeout), "the store writer did not end within the time limit");
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }

        string Stderr() { lock (stderr) return stderr.ToString(); }
    }

    /// <summary>Opens the store, applies the entries, closes it properly; returns what the writer printed.</summary>
    public static List<string> RunAndClose(string workDir, string storePath, IEnumerable<string> entries, int? asUser = null)
    {
        var start = StartInfo(workDir, storePath, "close", entries, asUser);
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(child.WaitForExit(ChildTimeout), "the store writer did not end within the time limit");
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
        var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.True(child.ExitCode == 0 && lines.LastOrDefault() == "closed", $"the store writer ended with {child.ExitCode}; stdout: {stdout.Result}; stderr: {stderr.Result}");
        return lines;
    }

    /// <summary>Whether a child can be run as another user here (root, with setpriv), and if not, why.</summary>
    public static string? WhyNoOtherUser()
    {
        if (!OperatingSystem.IsLinux()) return "runs as another user only on Linux";
        if (Environment.UserName != "root") return "switching to another user needs root";
        if (!File.Exists("/usr/bin/setpriv")) return "setpriv is not installed";
        return null;
    }

    private static ProcessStartInfo StartInfo(string workDir, string storePath, string mode, IEnumerable<string> entries, int? asUser)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (asUser is int id)
        {
            start.FileName = "/usr/bin/setpriv";
            foreach (var a in new[] { $"--reuid={id}", $"--regid={id}", "--clear-groups", DotnetHost() }) start.ArgumentList.Add(a);
            // The runtime wants a home it may write to; root's is not.
            start.Environment["HOME"] = Path.GetTempPath();
            start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        }
        else
        {
            start.FileName = DotnetHost();
        }
        foreach (var arg in new[] { "exec", WriterDll, storePath, mode }.Concat(entries)) start.ArgumentList.Add(arg);
        return start;
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        // The runtime sits in <root>/shared/Microsoft.NETCore.App/<version>/, the host in <root>.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var beside = Path.Combine(root, exe);
        return File.Exists(beside) ? beside : exe;
    }
}
