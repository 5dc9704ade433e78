using System.Collections;
using System.Globalization;
using Kivrane.Engine;

namespace Kivrane;

public delegate void submitScoreExit();

/// <summary>
/// The submit-score dialog "SubmitScoreDlg": it offers the name and country used last time, lets
/// the player pick a country from the native list, checks the entries, sends name, country and
/// score to the score server and tells the player the rank reached in a native one-button dialog.
/// Each visible field is a frame ("PlayerNameField", "CountryNameField") around the field itself
/// ("PlayerNameFieldIf", "ContryNameIf"); filling goes to the frames' names and reading to the
/// fields', and both reach the same field.
/// </summary>
public sealed class SubmitScoreHandler : Component
{
    public enum EButtonIds
    {
        ESubmitScore = 1,
        ECancelScore = 2,
        ECountrySelect = 3,
    }

    public const string PLAYER_NAME_PREFEB = "player_name";
    public const string PLAYER_COUNTRY_NAME = "country_name";

    /// <summary>What a stored name or country holds before the player ever gave one.</summary>
    private const string NOTHING = "nothing";

    /// <summary>The top ten's address on the score server after the host; a submission adds its values to it.</summary>
    internal const string TOP_TEN_QUERY = "/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=";

    private const string WAIT_MESSAGE = "Submitting score. Please wait...";
    private const string INVALID_SCORE = "Invalid Score!!!";

    /// <summary>The most letters a name or a country may have: what the score server keeps of each.</summary>
    public const int MaxNameLetters = 24;
    public const int MaxCountryLetters = 64;

    public static SceneObject? mSumbitScoreObject;
    public static string? mPlayerName;
    public static string? mCountryName;
    public static int mScore;
    public static string mGameCode = "Orbelle";
    public static bool mIsRefetchData;

    public CountryListHandler? mCountryListObj;
    public string? _AlertMessege;
    public readonly ListenerList<submitScoreExit> _mSumbitScoreExitEvent = new();

    // One delegate each, so that a listener list holds this dialog once however often it is added.
    private readonly selectedCountry _onCountry;
    private readonly dialogHandler _onDialog;
    private TimedSequence? _countryWait;

    public SubmitScoreHandler()
    {
        _onCountry = countrySelected;
        _onDialog = handleDialogButtons;
    }

    internal static void ResetStatics()
    {
        mSumbitScoreObject = null;
        mPlayerName = null;
        mCountryName = null;
        mScore = 0;
        mGameCode = "Orbelle";
        mIsRefetchData = false;
    }

    private static string tr(string aKey, string aDefault) => LanguageLoader.get_translation_by_key(aKey, aDefault);

    public override void Start()
    {
        // Enter in either field sends, as the submit button does.
        var fields = new List<UIInputField>();
        GameObject.GetComponentsInChildren(fields);
        foreach (var f in fields) f.OnSubmit = _ => buttonClicked((int)EButtonIds.ESubmitScore);

        if (SceneObject.Exists(mSumbitScoreObject)) return;
        mSumbitScoreObject = SceneLookup.Find("SubmitScoreDlg");
        mSumbitScoreObject?.SetActive(false);
    }

    public override void Update()
    {
        // Enter sends from anywhere in the dialog; a field that has the keyboard sends it itself.
        var input = Game!.Input;
        if (!input.GetKeyDown(Key.Enter) || Game.Ui.FocusedField != null) return;
        if (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)) return;
        buttonClicked((int)EButtonIds.ESubmitScore);
    }

    public override void OnDestroy()
    {
        // The picker and the native dialogs outlive the scene; a dialog that is gone must not hear them.
        CountryListHandler.mInstance?._mEventCountryList.Remove(_onCountry);
        ZunkDialogHandler.mInstance?._mDialogEvent.Remove(_onDialog);
    }

    public static SceneObject? getInstance() => mSumbitScoreObject;

    public void showSubmitScoreDialog(int aScore)
    {
        mScore = aScore;
        mSumbitScoreObject?.SetActive(true);

        mCountryName = PreferenceStore.GetString(PLAYER_COUNTRY_NAME, NOTHING);
        if (!mCountryName.Contains(NOTHING, StringComparison.Ordinal)) SetField("CountryNameField", mCountryName);
        mPlayerName = PreferenceStore.GetString(PLAYER_NAME_PREFEB, NOTHING);
        if (!mPlayerName.Contains(NOTHING, StringComparison.Ordinal)) SetField("PlayerNameField", mPlayerName);

        SceneLookup.SetText("submit_score", tr("Submit", "Submit"));
        SceneLookup.SetText("Placeholder_playerName", tr("Enter Player Name", "Enter player name"));
        SceneLookup.SetText("placeholder_country_name", tr("Enter Coutry Name", "Enter country name"));
        SceneLookup.SetText("title_submit_score", tr("Submit Score", "Submit Score"));
        SceneLookup.SetText("cancel_score", tr("Cancel", "Cancel"));

        // The player can type at once.
        var name = SceneLookup.FieldOf("PlayerNameFieldIf");
        if (name != null && Game != null) Game.Ui.Focus(name);
    }

    public bool IsShowingDialog() => SceneLookup.IsVisible(mSumbitScoreObject);

    /// <summary>The dialog's buttons, with the <see cref="EButtonIds"/> values.</summary>
    public void buttonClicked(int aButtonId)
    {
        switch ((EButtonIds)aButtonId)
        {
            case EButtonIds.ECountrySelect:
                mCountryListObj = CountryListHandler.GetInstance();
                mCountryListObj._mEventCountryList.Remove(_onCountry);
                mCountryListObj._mEventCountryList.Add(_onCountry);
                mCountryListObj.showCountryList();
                // One watch over the list at a time; a second show restarts it.
                _countryWait?.Stop();
                _countryWait = StartSequence(HandleCountryList(), nameof(HandleCountryList));
                break;
            case EButtonIds.ECancelScore:
                mSumbitScoreObject?.SetActive(false);
                RaiseExit();
                break;
            case EButtonIds.ESubmitScore:
                var name = FieldText("PlayerNameFieldIf");
                var country = FieldText("ContryNameIf");
                if (name.Length == 0) AlertHandlerPlugin.GetInstance().showMsg(tr("Enter Player Name", "Please enter player name"));
                else if (country.Length == 0) AlertHandlerPlugin.GetInstance().showMsg(tr("Enter Coutry Name", "Please enter country name"));
                else
                {
                    PreferenceStore.SetString(PLAYER_NAME_PREFEB, name);
                    PreferenceStore.SetString(PLAYER_COUNTRY_NAME, country);
                    submitScore();
                }
                break;
        }
    }

    /// <summary>The picker's answer; it may come on the plugin's thread, so it only stores the name.</summary>
    public void countrySelected(string aCountryName) => PreferenceStore.SetString(PLAYER_COUNTRY_NAME, aCountryName);

    /// <summary>Watches the picker from the dialog's own frames and fills the country field once it is closed.</summary>
    public IEnumerator HandleCountryList()
    {
        var poll = new WaitForSeconds(0.3);
        while ((mCountryListObj ?? CountryListHandler.GetInstance()).IsVisible()) yield return poll;
        var country = PreferenceStore.GetString(PLAYER_COUNTRY_NAME, NOTHING);
        if (!country.Contains(NOTHING, StringComparison.Ordinal)) SetField("ContryNameIf", country);
    }

    public void submitScore()
    {
        mCountryName = FieldText("ContryNameIf");
        mPlayerName = FieldText("PlayerNameFieldIf");
        if (mScore < 1)
        {
            AlertHandlerPlugin.GetInstance().showMsg(INVALID_SCORE);
            return;
        }
        if (mPlayerName.Length == 0 || mPlayerName == NOTHING) return;

        var url = ServerHosts.Score + TOP_TEN_QUERY + mGameCode
            + "&Name=" + ForQuery(mPlayerName)
            + "&Country=" + ForQuery(mCountryName)
            + "&Score=" + mScore.ToString(CultureInfo.InvariantCulture)
            + "&junk=" + Game.Current.FixedTime.ToString(CultureInfo.InvariantCulture);
        StartSequence(WaitForRequest(url), nameof(WaitForRequest));
    }

    /// <summary>
    /// A typed text as one query value: spaces become "_" (the boards show them as spaces again),
    /// then everything but ASCII letters, digits, "-", ".", "_" and "~" is percent-encoded UTF-8,
    /// so "&amp;", "#" and any alphabet arrive as the one value they are.
    /// </summary>
    internal static string ForQuery(string text) => Uri.EscapeDataString(text.Replace(' ', '_'));

    /// <summary>
    /// The request and its answer. The wait message and the request are made in the first step,
    /// which runs at once, so neither is left behind by a dialog that could not run the wait.
    /// </summary>
    public IEnumerator WaitForRequest(string aUrl)
    {
        var game = Game!;
        AlertHandlerPlugin.GetInstance().showProgressBarDialog(WAIT_MESSAGE);
        game.Log.Info("Score submission: " + aUrl);
        bool answered = false;
        using var www = game.Http.Get(aUrl);
        try
        {
            yield return www;
            answered = true;
            if (www.Error != null)
            {
                game.Log.Info("WWW Error: " + www.Error);
                ShowingMsg(null);
            }
            else
            {
                var text = www.Text;
                ShowingMsg(text);
                game.Log.Info("WWW Ok!: " + ForLog(text));
            }
            game.Log.Debug("Score submission done: " + www.IsDone.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            // Stopped before the answer (the dialog went away): the player is not left waiting.
            if (!answered) AlertHandlerPlugin.GetInstance().cancelProgressBar();
        }
    }

    /// <summary>The rank message for an answer, or the connection failure when there is none.</summary>
    public void ShowingMsg(string? aText)
    {
        mSumbitScoreObject?.SetActive(false);
        var dialogs = ZunkDialogHandler.getInstance();
        dialogs._mDialogEvent.Remove(_onDialog);
        dialogs._mDialogEvent.Add(_onDialog);
        AlertHandlerPlugin.GetInstance().cancelProgressBar();

        _AlertMessege = tr("connection_failure", "Unable to establish connection! Please try later...");
        bool readable = true;
        if (aText != null)
        {
            if (TryReadRank(aText, out int rank))
            {
                _AlertMessege = rank switch
                {
                    0 => tr("failed_to_get_rank", "Ooops!!! Failed to get position in the top 10 players. Try again"),
                    1 => tr("top_1_Rank", "You got first rank in the world"),
                    _ => tr("the_top_10_score", "You got position in top 10 scorers in the world"),
                };
            }
            else
            {
                // Saying nothing would leave the player not knowing whether the score arrived.
                readable = false;
                Game.Current.Log.Warn("The score server's answer could not be read: " + ForLog(aText));
                _AlertMessege = tr("failed_to_get_rank", "Ooops!!! Failed to get position in the top 10 players. Try again");
            }
        }
        if (readable) mIsRefetchData = true;
        dialogs.showAlertDialogOneButton(tr("Ok", "ok"), tr("note", "Note"), _AlertMessege);
    }

    /// <summary>
    /// The rank in an answer "name#country#score#rank" followed by five characters ("&lt;br/&gt;").
    /// False for an answer too short, with fewer than four fields, or whose fourth is not a whole number.
    /// </summary>
    internal static bool TryReadRank(string aText, out int rank)
    {
        rank = 0;
        if (aText.Length < 5) return false;
        var fields = aText[..^5].Split('#');
        return fields.Length >= 4 && int.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out rank);
    }

    /// <summary>The native dialog's answer: the rank message has been seen.</summary>
    public void handleDialogButtons(bool aPostiveOrNegative) => RaiseExit();

    private void RaiseExit()
    {
        foreach (var l in _mSumbitScoreExitEvent.Snapshot()) l();
    }

    // An answer can be long; the log needs only enough of it to tell what came.
    private static string ForLog(string text) => text.Length <= 200 ? text : text[..200] + "...";

    private static string FieldText(string name) => SceneLookup.FieldOf(name)?.Text ?? "";

    private static void SetField(string name, string value)
    {
        var f = SceneLookup.FieldOf(name);
        if (f != null) f.Text = value;
        else Game.Current.Log.Warn($"No input field '{name}' in the scene.");
    }
}
