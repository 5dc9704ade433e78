using Kivrane.Engine;

namespace Kivrane.Bench;

/// <summary>
/// The game-play scene under the built-in player on the headless host, with the real store on
/// disk in a data folder of its own that goes when the game does.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private const int UnbeatableBest = 1_000_000;
    private readonly string _dir;

    public BenchGame(PlayKind kind, string label)
    {
        _dir = Path.Combine(Path.GetTempPath(), $"kivrane-bench-{Environment.ProcessId}-{label}");
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        Directory.CreateDirectory(_dir);
        var storeLog = new Log(null, false, Kivrane.Engine.Trace.None, () => 0);
        var sqlite = new SqlitePreferenceStore(Path.Combine(_dir, "preferences.db"), storeLog);
        if (kind == PlayKind.Ordinary) sqlite.SetInt("BestScores", UnbeatableBest);
        Store = new CountingPreferenceStore(sqlite);
        var options = new HostOptions { Headless = true, Autoplay = true, Seed = 1, Scene = KivraneSetup.GamePlayScene };
        Game = HostRunner.CreateHeadless(new KivraneSetup(), options, _dir, Store, new OfflineHttpTransport(), keepTraceInMemory: false);
        Kind = kind;
    }

    public Game Game { get; }
    public CountingPreferenceStore Store { get; }
    public PlayKind Kind { get; }
    public AutoPlayer? Bot => Game.FindIncludingInactive("AutoPlayer")?.GetComponent<AutoPlayer>();

    /// <summary>Coin pictures in flight to the counter now.</summary>
    public int CoinFlights()
    {
        int n = 0;
        foreach (var o in Game.Objects)
        {
            if (!o.IsDestroyed && o.GetComponent<MoveCoinImage>() != null) n++;
        }
        return n;
    }

    public void Dispose()
    {
        Game.Dispose();
        KivraneSetup.ResetStatics();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
