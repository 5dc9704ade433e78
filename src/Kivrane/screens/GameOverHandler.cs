/*
 * Shows the result of a run and passes the player's choice on. Both show methods go through Show,
 * which stores the values in statics, opens the panel, writes the local lines and starts a top-ten
 * request. The world's best is filled in later by TextLoaded, when the answer arrives.
 * HandleGameOverDialogEvent closes the panel and tells the listeners. Start must have found the
 * panel first, because opening, closing and GetInstance all depend on the held object.
 */
using System.Globalization;
using Kivrane.Engine;

namespace Kivrane;

public enum EGameOverEvents
{
    EActionSubmit = 1,
    EActionNextLevel = 2,
    EActionReplay = 3,
}

public delegate void HandleGameOverDelegate(EGameOverEvents aEvent);

/// <summary>
/// An end-of-run panel "GameOverDialog" for any scene that holds it: the player's name, best and
/// current score beside the world's top scorer, and three choices (submit, next level, replay)
/// told to whoever listens. It submits and restarts nothing itself; each choice is told once.
/// </summary>
public sealed class GameOverHandler : Component
{
    public const string DIALOG_NAME = "GameOverDialog";
    public const string NEXT_LEVEL_CONTROL = "nextLevelGameOverDlg";

    public static SceneObject? mGameOverDialog;
    public static string mLocalPlayerName = "";
    public static int mLocalBestScore;
    public static int mCurrentScore;
    public static string? mGlobalPlayerName;
    public static string? mGlobalCountryName;
    public static string? mGlobalTopScore;
    public static readonly ListenerList<HandleGameOverDelegate> _mHandleGameEvent = new();

    /// <summary>
    /// Kept because TextLoaded writes the title again after the request and needs to know which of
    /// the two titles this showing has.
    /// </summary>
    public bool mIsLevelCompleted;

    internal static void ResetStatics()
    {
        mGameOverDialog = null;
        mLocalPlayerName = "";
        mLocalBestScore = 0;
        mCurrentScore = 0;
        mGlobalPlayerName = null;
        mGlobalCountryName = null;
        mGlobalTopScore = null;
        _mHandleGameEvent.Clear();
    }

    /// <summary>This panel asks for the top ten without a game code.</summary>
    internal static string TopTenUrl() => ServerHosts.Score + SubmitScoreHandler.TOP_TEN_QUERY;

    public override void Start()
    {
        mGameOverDialog = SceneLookup.Find(DIALOG_NAME);
        mGameOverDialog?.SetActive(false);
    }

    /// <summary>
    /// Start hides the panel, so the search has to include inactive objects to reach the handler
    /// before the first showing.
    /// </summary>
    public static GameOverHandler? GetInstance() =>
        SceneObject.Exists(mGameOverDialog) ? mGameOverDialog!.GetComponentInChildren<GameOverHandler>(includeInactive: true) : null;

    public static bool IsGameOverDialog() => SceneLookup.IsVisible(mGameOverDialog);

    public void showGameOverDialog(int aCurrentLocalScore, int aLocalTopScore, string aPlayerName)
    {
        Show(aCurrentLocalScore, aLocalTopScore, aPlayerName);
        SceneLookup.SetText("game_over_title", tr(LanguageLoader.level_completed));
        mIsLevelCompleted = true;
        // A showing without it before must not leave a completed level without its way on.
        NextLevelControl()?.SetActive(true);
    }

    public void showGameOverDialogWithoutNextLevelButon(int aCurrentLocalScore, int aLocalTopScore, string aPlayerName)
    {
        mIsLevelCompleted = false;
        Show(aCurrentLocalScore, aLocalTopScore, aPlayerName);
        SceneLookup.SetText("game_over_title", tr(LanguageLoader.game_over));
        NextLevelControl()?.SetActive(false);
    }

    private void Show(int current, int best, string playerName)
    {
        mLocalBestScore = best;
        mCurrentScore = current;
        // A null name is stored as empty text, which keeps the static non-null.
        mLocalPlayerName = playerName ?? "";
        if (SceneObject.Exists(mGameOverDialog)) mGameOverDialog!.SetActive(true);

        // Each showing makes its own loader with one listener, so listeners do not pile up over
        // repeated showings. The local lines below do not wait for the answer.
        var loader = new LoadTextFromServer();
        loader._mTextLoaderEvent.Add(TextLoaded);
        loader.StartTextLoading(TopTenUrl(), this);

        SceneLookup.SetText("local_top_score_name", Line(LanguageLoader.name, mLocalPlayerName));
        SceneLookup.SetText("local_top_score", Line(LanguageLoader.best_score, Number(best)));
        SceneLookup.SetText("local_current_score", Line(LanguageLoader.current_score, Number(current)));
    }

    /// <summary>
    /// Turning each record break into "#" makes the answer one flat list whose first three fields
    /// are the best player's. For example "Ann#India#90#1&lt;br/&gt;Bob#Peru#80#2&lt;br/&gt;"
    /// splits into Ann, India, 90, 1, Bob and so on, and only Ann, India and 90 are used. An answer
    /// of three characters or fewer after the replacement, or with fewer than three fields, leaves
    /// the earlier values and labels as they were.
    /// </summary>
    public void TextLoaded(string aText)
    {
        var text = aText.Replace("<br/>", "#", StringComparison.Ordinal);
        if (text.Length <= 3) return;
        var fields = text.Split('#');
        if (fields.Length < 3) return;
        // The fields come from the server, so each passes through OutsideText.Clean with the
        // shared limit of 64 before it reaches a label.
        mGlobalPlayerName = OutsideText.Clean(fields[0], TopScorerFetcher.MaxShownField);
        mGlobalCountryName = OutsideText.Clean(fields[1], TopScorerFetcher.MaxShownField);
        mGlobalTopScore = OutsideText.Clean(fields[2], TopScorerFetcher.MaxShownField);

        SceneLookup.SetText("global_top_score_name", Line(LanguageLoader.name, mGlobalPlayerName));
        SceneLookup.SetText("global_player_country", Line(LanguageLoader.country_name, mGlobalCountryName));
        SceneLookup.SetText("global_top_score", Line(LanguageLoader.best_score, mGlobalTopScore));
        SceneLookup.SetText("game_over_title", tr(mIsLevelCompleted ? LanguageLoader.level_completed : LanguageLoader.game_over));
    }

    /// <summary>The dialog's controls, with the <see cref="EGameOverEvents"/> values.</summary>
    public void HandleGameOverDialogEvent(int aEventNumber)
    {
        // Only 1 to 3 are choices. Any other number, such as 0 or 4, returns before the panel is
        // hidden or a listener is taken.
        if (aEventNumber is < (int)EGameOverEvents.EActionSubmit or > (int)EGameOverEvents.EActionReplay) return;
        if (SceneObject.Exists(mGameOverDialog)) mGameOverDialog!.SetActive(false);
        // The listeners are taken out of the list as they are told, so whoever wants the next
        // showing's choice must add itself again. The panel is already hidden by then, so a
        // listener that opens it again is not undone.
        foreach (var l in _mHandleGameEvent.TakeAll()) l((EGameOverEvents)aEventNumber);
    }

    /// <summary>The next-level control inside the held dialog, shown or hidden.</summary>
    private static SceneObject? NextLevelControl()
    {
        if (!SceneObject.Exists(mGameOverDialog)) return null;
        // An earlier showing may have hidden the control, so the lookup includes inactive objects.
        // It goes by name through the whole game; the held panel only decides whether to look.
        return Game.Current.FindIncludingInactive(NEXT_LEVEL_CONTROL);
    }

    private static string tr(string aKey) => LanguageLoader.get_translation_by_key(aKey);

    /// <summary>
    /// Joins a translated label and a value, so a label "Best" with "120" reads "Best : 120".
    /// </summary>
    private static string Line(string aKey, string value) => tr(aKey) + " : " + value;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
