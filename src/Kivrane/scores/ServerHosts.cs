using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The base addresses (without a trailing slash) of the score, advert and content hosts; every
/// address the game builds on one of them starts here. Each comes from its setting; a host left
/// unset is the server the game starts inside its own process.
/// </summary>
public static class ServerHosts
{
    /// <summary>
    /// Where the stand-alone server listens unless told otherwise. The hosts read it before a game
    /// has set them, and for a host left unset when no server is started behind it (offline, or a
    /// network that is a test's stand-in).
    /// </summary>
    public const string StandaloneDefault = "http://127.0.0.1:8085";

    public static string Score { get; private set; } = StandaloneDefault;
    public static string Ads { get; private set; } = StandaloneDefault;
    public static string Content { get; private set; } = StandaloneDefault;

    internal static void ResetStatics()
    {
        Score = StandaloneDefault;
        Ads = StandaloneDefault;
        Content = StandaloneDefault;
    }

    /// <summary>
    /// Reads the three settings and, when one of them is unset, starts the built-in server beside
    /// the frame loop for it; the frame never waits for that start, the requests to it do.
    /// </summary>
    internal static void Configure(Game game)
    {
        var s = game.Settings;
        string? score = s.Get("score_server"), ads = s.Get("ads_server"), content = s.Get("content_server");
        // Plain steps rather than a query over pairs, which would be compiled here, on the start's path.
        var unset = new List<string>(3);
        if (score == null) unset.Add("score");
        if (ads == null) unset.Add("advert");
        if (content == null) unset.Add("content");
        string? builtIn = unset.Count > 0 ? EmbeddedServerHost.Start(game, unset) : null;
        Score = Base(score ?? builtIn);
        Ads = Base(ads ?? builtIn);
        Content = Base(content ?? builtIn);
    }

    private static string Base(string? address) => (address ?? StandaloneDefault).Trim().TrimEnd('/');
}
