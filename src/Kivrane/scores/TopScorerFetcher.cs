using Kivrane.Engine;

namespace Kivrane;

/// <summary>Keeps the world's best player (name, country, score) for the game-play screen.</summary>
public sealed class TopScorerFetcher : Component
{
    public static string? mGlobaltopScorerName;
    public static string? mGlobaltopCountryName;
    public static string? mGlobaltopScore;
    public LoadTextFromServer? server;

    /// <summary>
    /// The most characters of a name, country or score put on the popup: room for the longest
    /// country of the list (58 characters), but not for a wall of text from a broken server.
    /// </summary>
    public const int MaxShownField = 64;

    internal static void ResetStatics()
    {
        mGlobaltopScorerName = null;
        mGlobaltopCountryName = null;
        mGlobaltopScore = null;
    }

    internal static string TopTenUrl(string gameCode) =>
        ServerHosts.Score + SubmitScoreHandler.TOP_TEN_QUERY + gameCode;

    public override void Start()
    {
        // The run controller starts before this component and has already asked through RefreshScore;
        // asking again would send a second request whose answer both listeners would hear.
        if (server != null) return;
        if (mGlobaltopScore != null && !SubmitScoreHandler.mIsRefetchData) return;
        server = new LoadTextFromServer();
        server._mTextLoaderEvent.Add(Top10PlayersLoaded);
        server.StartTextLoading(TopTenUrl(SubmitScoreHandler.mGameCode), this, true);
    }

    public void RefreshScore()
    {
        server ??= new LoadTextFromServer();
        server._mTextLoaderEvent.Add(Top10PlayersLoaded);
        server.StartTextLoading(TopTenUrl(SubmitScoreHandler.mGameCode), this, true);
    }

    public void Top10PlayersLoaded(string aText)
    {
        try
        {
            var text = aText + "</br>";
            var first = text[..text.IndexOf('<', StringComparison.Ordinal)];
            var fields = first.Split('#');
            if (fields.Length >= 3)
            {
                mGlobaltopScorerName = OutsideText.Clean(fields[0], MaxShownField);
                mGlobaltopCountryName = OutsideText.Clean(fields[1], MaxShownField);
                mGlobaltopScore = OutsideText.Clean(fields[2], MaxShownField);
            }
            else SetNotFound();
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
        {
            SetNotFound();
        }
        // Asked again at every start of the game-play screen; the same best is not news.
        Game.Current.Log.InfoWhenChanged("world-top-score", "World top score: " + (mGlobaltopScore ?? ""));
    }

    private static void SetNotFound()
    {
        mGlobaltopScorerName = "Not found";
        mGlobaltopCountryName = "Not found";
        mGlobaltopScore = "0";
    }
}
