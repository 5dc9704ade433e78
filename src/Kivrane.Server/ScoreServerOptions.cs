namespace Kivrane.Server;

/// <summary>Settings of one server instance.</summary>
public sealed class ScoreServerOptions
{
    /// <summary>
    /// Coins a player can collect per second at most. The world scrolls 0.025 units a frame
    /// at 60 frames a second (1.5 units a second); the densest stretch of the world pieces
    /// holds about 3 coins a unit (a coin every 0.45 units on the running line, coin arcs over
    /// obstacles, gifts worth five), so about 4.5 coins a second. The default allows four
    /// times that. The level generator can compute the exact density; set it here when it does.
    /// </summary>
    public double MaxCoinsPerSecond { get; set; } = 18;

    /// <summary>Allowance on top of the per-second bound, for a run's first moments.</summary>
    public int ScoreSlack { get; set; } = 25;

    /// <summary>Submissions per client address per minute; 0 turns the limit off.</summary>
    public int RateLimitPerMinute { get; set; }

    /// <summary>
    /// PostgreSQL connection string; null keeps the scores in the SQLite file of <see cref="DataDir"/>.
    /// </summary>
    public string? Db { get; set; }

    /// <summary>The advert and promotion configuration file; null: config.json in the data folder when there is one.</summary>
    public string? ConfigFile { get; set; }

    /// <summary>Folder holding the database file.</summary>
    public string DataDir { get; set; } = "server-data";

    /// <summary>Addresses to listen on.</summary>
    public IList<string> Urls { get; } = [];
}
