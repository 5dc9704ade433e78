using System.Globalization;
using Kivrane.ServerBench;

// The score server under load on loopback. Its real program runs in a process of its own, next
// to a bare Kestrel endpoint (this program again) as the yardstick, the two measured in turn with
// the same client: top-ten reads against the bare endpoint, then submissions, each a new entry
// and a write. With --kill, the server is killed (SIGKILL) under a load of submissions, started
// again on its data folder, and every submission it had answered is looked for on the boards.
const string Usage = """
    Kivrane.ServerBench [--seconds N] [--connections N] [--client raw|http] [--db CONNECTION-STRING] [--dir FOLDER] [--keep]
    Kivrane.ServerBench --kill [--rounds N] [--seed N] [--connections N] [--db CONNECTION-STRING] [--dir FOLDER] [--keep]
      --seconds N        length of each measurement (default 5)
      --connections N    keep-alive connections, each with one request at a time (default 64)
      --client KIND      raw: hand-driven sockets (default); http: HttpClient over SocketsHttpHandler
      --db TEXT          passed to the server as its --db (a PostgreSQL connection string)
      --dir FOLDER       where the data folder of the run goes (default: the temporary folder)
      --keep             leave the data folder in place
      --kill             the kill test instead of the figures
      --rounds N         kills in the kill test (default 5)
      --seed N           seed of the kill moments
    """;

if (args.Length == 2 && args[0] == "--serve-plaintext") return await PlaintextServer.RunAsync(args[1]);

// The client's socket completions run on the socket engine's threads instead of hopping to the
// thread pool, as an event-loop client (wrk) does; it answers a burst of answers (a batch of
// submissions comes back at once) without waking pool threads. Read once, at the first socket;
// the servers are started without it.
Environment.SetEnvironmentVariable(ServerProcess.InlineCompletions, "1");

var settings = new BenchSettings();
bool kill = false;
for (int i = 0; i < args.Length; i++)
{
    bool hasValue = i + 1 < args.Length;
    bool ok = args[i] switch
    {
        "--seconds" => hasValue && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out settings.Seconds) && settings.Seconds is > 0 and <= 600,
        "--connections" => hasValue && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out settings.Connections) && settings.Connections is > 0 and <= 1024,
        "--client" => hasValue && Enum.TryParse(args[++i], ignoreCase: true, out settings.Client) && Enum.IsDefined(settings.Client),
        "--db" => hasValue && (settings.Db = args[++i]).Length > 0,
        "--dir" => hasValue && (settings.Folder = args[++i]).Length > 0,
        "--keep" => settings.Keep = true,
        "--kill" => kill = true,
        "--rounds" => hasValue && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out settings.Rounds) && settings.Rounds is > 0 and <= 100,
        "--seed" => hasValue && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out settings.Seed),
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine($"Kivrane.ServerBench: cannot use '{args[i]}'.");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

if (!File.Exists(ServerProcess.ScoreServerProgram))
{
    Console.Error.WriteLine($"Kivrane.ServerBench: the score server is missing at {ServerProcess.ScoreServerProgram}; build the bench with its project reference.");
    return 2;
}

var work = Directory.CreateDirectory(Path.Combine(settings.Folder ?? Path.GetTempPath(),
    $"kivrane-serverbench-{Environment.ProcessId}")).FullName;
try
{
    return kill ? await KillRun.RunAsync(settings, work) : await FiguresRun.RunAsync(settings, work);
}
catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or IOException)
{
    Console.Error.WriteLine($"Kivrane.ServerBench: {ex.Message}");
    return 1;
}
finally
{
    if (!settings.Keep)
    {
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
    else
    {
        Console.WriteLine($"Data kept in {work}");
    }
}

namespace Kivrane.ServerBench
{
    public sealed class BenchSettings
    {
        public int Seconds = 5;
        public int Connections = 64;
        public ClientKind Client = ClientKind.Raw;
        public string? Db;
        public string? Folder;
        public bool Keep;
        public int Rounds = 5;
        public int Seed = Environment.TickCount & 0x7fffffff;
    }
}
