using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Kivrane.ServerBench;

/// <summary>
/// A server in a process of its own on a loopback port: the score server's real program, or
/// this bench's bare endpoint. Its console is read and thrown away (the score server logs a line
/// a request), keeping only the end of its error output for a failed start.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    public const string PlaintextPath = "/plaintext";
    public const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private TimeSpan _lastCpu;

    private ServerProcess(string name, Process process, IPEndPoint endPoint)
    {
        Name = name;
        _process = process;
        EndPoint = endPoint;
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = Task.Run(async () =>
        {
            var buffer = new char[4096];
            int n;
            while ((n = await process.StandardError.ReadAsync(buffer)) > 0)
            {
                lock (_errors)
                {
                    _errors.Append(buffer, 0, n);
                    if (_errors.Length > 8192) _errors.Remove(0, _errors.Length - 8192);
                }
            }
        });
    }

    public string Name { get; }
    public IPEndPoint EndPoint { get; }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Processor time the process has used so far (its last reading once it has gone).</summary>
    public TimeSpan CpuTime
    {
        get
        {
            try
            {
                _lastCpu = _process.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
            }
            return _lastCpu;
        }
    }

    /// <summary>The score server's program, built next to this bench.</summary>
    public static string ScoreServerProgram => Path.Combine(AppContext.BaseDirectory, "Kivrane.Server.dll");

    /// <summary>Starts the score server on its data folder, without a rate limit, and waits until it answers.</summary>
    public static Task<ServerProcess> StartScoreServerAsync(string dataDir, string? db, CancellationToken ct)
    {
        var port = FreePort();
        var args = new List<string> { ScoreServerProgram, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir, "--rate-limit", "0" };
        if (db is not null)
        {
            args.Add("--db");
            args.Add(db);
        }
        return StartAsync("score server", args, port, "/healthz", ct);
    }

    /// <summary>Starts this bench as the bare endpoint and waits until it answers.</summary>
    public static Task<ServerProcess> StartPlaintextAsync(CancellationToken ct)
    {
        var port = FreePort();
        var self = Path.Combine(AppContext.BaseDirectory, "Kivrane.ServerBench.dll");
        return StartAsync("plaintext", [self, "--serve-plaintext", $"http://127.0.0.1:{port}"], port, PlaintextPath, ct);
    }

    private static async Task<ServerProcess> StartAsync(string name, List<string> args, int port, string probe, CancellationToken ct)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove(InlineCompletions);
        var process = Process.Start(psi) ?? throw new InvalidOperationException($"the {name} did not start");
        var server = new ServerProcess(name, process, new IPEndPoint(IPAddress.Loopback, port));
        var started = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited)
            {
                await Task.Delay(200, ct);
                throw new InvalidOperationException($"the {name} stopped with code {process.ExitCode} before it answered: {server.Errors}");
            }
            try
            {
                using var probeConnection = await RawHttpConnection.ConnectAsync(server.EndPoint, ct);
                var (status, _) = await probeConnection.GetAsync(probe, ct);
                if (status == 200) return server;
            }
            catch (Exception ex) when (ex is SocketException or IOException)
            {
            }
            if (started.Elapsed > TimeSpan.FromSeconds(30))
            {
                server.Kill();
                throw new TimeoutException($"the {name} did not answer {probe} within 30 s: {server.Errors}");
            }
            await Task.Delay(50, ct);
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors) return _errors.ToString().Trim();
        }
    }

    /// <summary>SIGKILL: the process ends where it stands, as in a crash or an out-of-memory kill.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _ = CpuTime;
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>Asks the server to shut down (SIGTERM) and kills it if it has not within ten seconds.</summary>
    public async Task StopAsync()
    {
        if (_process.HasExited) return;
        if (!OperatingSystem.IsWindows() && SysKill(_process.Id, 15) == 0)
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(wait.Token);
                return;
            }
            catch (OperationCanceledException)
            {
            }
        }
        Kill();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);
}
