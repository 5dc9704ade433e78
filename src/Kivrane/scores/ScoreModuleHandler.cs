using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

public delegate void HandleBackButton();

/// <summary>
/// The world leaderboard "LeaderBoardDlg": ten rows of name and score, country and flag, filled
/// from the score server's top ten of a game; the two sibling-game buttons show those games'
/// boards. Flags are fetched one row after another, so a board of ten never opens ten
/// connections at once.
/// </summary>
public sealed class ScoreModuleHandler : Component
{
    public const int BUTTON_BLOCK_PUZZLE = 1;
    public const int BUTTON_WORD_PUZZLE = 2;

    public const string DIALOG_NAME = "LeaderBoardDlg";
    public const string ROW_NAME = "ScoreBoardPlayer";
    public const string BLOCK_PUZZLE_BUTTON = "BlockPuzzleButton";
    public const string WORD_PUZZLE_BUTTON = "WordPuzzleButton";
    public const string BLOCK_PUZZLE_GAME_CODE = "Halvorn";
    public const string WORD_PUZZLE_GAME_CODE = "Tessaly";
    public const string CONNECTION_FAILED = "Unable to establish connection. Try again!!!";
    public const int ROW_COUNT = 10;

    /// <summary>The flag lookup's address on the score server after the host; the country follows.</summary>
    internal const string FLAG_QUERY = "/CountryFlag/Getflag.aspx?country=";

    public static readonly Color SelectedBoard = new(255, 190, 73, 255);
    public static readonly Color OtherBoard = new(130, 130, 130, 255);

    public static int mCounterForFlag = 1;
    public static readonly ListenerList<HandleBackButton> _BackButtonEvent = new();
    public static SceneObject? mDialogLeaderBoard;

    /// <summary>
    /// Which showing of the board the answers in flight belong to. A sibling board asked for while
    /// the flags of the last one are still coming must not get those flags on its own rows.
    /// </summary>
    private static int _mShowing;

    internal static void ResetStatics()
    {
        mCounterForFlag = 1;
        _BackButtonEvent.Clear();
        mDialogLeaderBoard = null;
        _mShowing = 0;
    }

    internal static string TopTenUrl(string aGameCode) => ServerHosts.Score + SubmitScoreHandler.TOP_TEN_QUERY + aGameCode;

    internal static string FlagUrl(string aCountry) => ServerHosts.Score + FLAG_QUERY + Uri.EscapeDataString(aCountry);

    public override void Start()
    {
        // A flag frame with no flag in it yet is left out rather than shown as a blank white box.
        for (int row = 1; row <= ROW_COUNT; row++)
        {
            if (FlagIn(DialogOf(GameObject), row) is { Sprite: null } flag) flag.Color = Color.Clear;
        }
        if (SceneObject.Exists(mDialogLeaderBoard)) return;
        mDialogLeaderBoard = SceneLookup.Find(DIALOG_NAME);
        mDialogLeaderBoard?.SetActive(false);
    }

    public static ScoreModuleHandler? GetInstance() =>
        SceneObject.Exists(mDialogLeaderBoard) ? mDialogLeaderBoard!.GetComponentInChildren<ScoreModuleHandler>(includeInactive: true) : null;

    public void showScoreScreen(string aGameCode)
    {
        mCounterForFlag = 1;
        int showing = ++_mShowing;
        var loader = new LoadTextFromServer();
        loader._mTextLoaderEvent.Add(t =>
        {
            if (showing == _mShowing) TextLoaded(t);
        });
        loader.StartTextLoading(TopTenUrl(aGameCode), this, true);
    }

    public void TextLoaded(string aText)
    {
        SetDialogActive(true);
        if (aText.ToLowerInvariant().Contains("exception", StringComparison.Ordinal))
        {
            AlertHandlerPlugin.GetInstance().showMsg(CONNECTION_FAILED, 3000);
            SetDialogActive(false);
            return;
        }
        try
        {
            var text = aText.Replace("<br/>", "#", StringComparison.Ordinal);
            // Every whole record is shown, however short: the first player of a fresh board
            // ("ann#Chile#5") must find themselves on it. The walk skips what is not a record.
            FillRows(text.Split('#'));
            StartFlagChain();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Game.Current.Log.Warn("Leaderboard answer not shown: " + e.Message);
        }
    }

    /// <summary>Three fields a row; a row that cannot be filled keeps its texts and the walk moves one field on.</summary>
    private static void FillRows(string[] fields)
    {
        int i = 0, r = 1;
        while (i < ROW_COUNT * 3 && r <= ROW_COUNT)
        {
            var (nameText, countryText) = Texts(r);
            if (nameText == null || countryText == null) i++;
            // Past the end of the answer: one past the first field that is not there.
            else if (i + 2 >= fields.Length) i = Math.Max(i, fields.Length) + 1;
            else
            {
                string name = Shown(fields[i]), country = Shown(fields[i + 1]), score = Shown(fields[i + 2]);
                nameText.Text = RemoveSpaceAndOtherSymbol(FirstCharToUpper(name) + " " + score);
                countryText.Text = RemoveSpaceAndOtherSymbol(FirstCharToUpper(country));
                i += 3;
            }
            r++;
        }
    }

    /// <summary>The server cleans what it stores; a stray long field is still cut to what a row can hold.</summary>
    private static string Shown(string field) => OutsideText.Clean(field, TopScorerFetcher.MaxShownField);

    public static string FirstCharToUpper(string input)
    {
        var s = input.TrimStart();
        if (s.Length == 0) return "Not Found";
        return char.ToUpperInvariant(s[0]) + s[1..];
    }

    public static string RemoveSpaceAndOtherSymbol(string str) => str.Replace('_', ' ');

    /// <summary>Text 1 (name and score) and text 2 (country) of a row, in hierarchy order.</summary>
    private static (UIText? Name, UIText? Country) Texts(int row)
    {
        var o = SceneLookup.Find(ROW_NAME + row);
        if (o == null) return (null, null);
        var texts = new List<UIText>();
        o.GetComponentsInChildren(texts);
        return (texts.Count > 0 ? texts[0] : null, texts.Count > 1 ? texts[1] : null);
    }

    private static SceneObject DialogOf(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    /// <summary>The flag of a row under the given dialog, found before the dialog is the board's.</summary>
    private static UIImage? FlagIn(SceneObject dialog, int row)
    {
        var o = dialog.FindChild(ROW_NAME + row);
        if (o == null) return null;
        var images = new List<UIImage>();
        o.GetComponentsInChildren(images, includeInactive: true);
        return images.Count > 1 ? images[1] : null;
    }

    /// <summary>Image 2 of a row, the flag; image 1 is the row's plate.</summary>
    private static UIImage? Flag(int row)
    {
        var o = SceneLookup.Find(ROW_NAME + row);
        if (o == null) return null;
        var images = new List<UIImage>();
        o.GetComponentsInChildren(images);
        return images.Count > 1 ? images[1] : null;
    }

    private void StartFlagChain()
    {
        // Every row's lookup reports a failure, the first one's too: a country the server has no
        // flag for costs that row its flag, not the nine below it.
        RequestFlag(mCounterForFlag, _mShowing);
    }

    private void RequestFlag(int row, int showing)
    {
        var country = Texts(row).Country?.Text ?? "";
        var loader = new LoadTextFromServer();
        loader._mTextLoaderEvent.Add(url =>
        {
            if (showing == _mShowing) LoadedCountryFlagUrl(url);
        });
        loader.StartTextLoading(FlagUrl(country.Replace(' ', '_')), this, true);
    }

    public void LoadedCountryFlagUrl(string aUrl)
    {
        int showing = _mShowing;
        float side = AlertHandlerPlugin.ScaleX(64);
        var loader = new LoadImageFromServer();
        loader._mTextureLoaderEvent.Add(t =>
        {
            if (showing == _mShowing) TextureLoaded(t);
        });
        loader.LoadImage(aUrl.Trim(), this, new Vector2(side, side));
    }

    public void TextureLoaded(Sprite? aTexture)
    {
        try
        {
            if (aTexture != null && Flag(mCounterForFlag) is { } flag)
            {
                flag.SetSprite(aTexture);
                flag.Color = Color.White;
            }
            mCounterForFlag++;
            if (mCounterForFlag > ROW_COUNT) return;
            RequestFlag(mCounterForFlag, _mShowing);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Game.Current.Log.Warn("Flag not shown: " + e.Message);
        }
    }

    /// <summary>The sibling-board buttons: the chosen one lights up and its game's board is asked for.</summary>
    public void ButtonHandler(int aButtonId)
    {
        string code;
        switch (aButtonId)
        {
            case BUTTON_BLOCK_PUZZLE:
                Tint(BLOCK_PUZZLE_BUTTON, SelectedBoard);
                Tint(WORD_PUZZLE_BUTTON, OtherBoard);
                code = BLOCK_PUZZLE_GAME_CODE;
                break;
            case BUTTON_WORD_PUZZLE:
                Tint(BLOCK_PUZZLE_BUTTON, OtherBoard);
                Tint(WORD_PUZZLE_BUTTON, SelectedBoard);
                code = WORD_PUZZLE_GAME_CODE;
                break;
            default:
                return;
        }
        showScoreScreen(code);
    }

    private static void Tint(string button, Color color)
    {
        var image = SceneLookup.Find(button)?.GetComponent<UIImage>();
        if (image != null) image.Color = color;
    }

    public override void Update()
    {
        if (!Game!.Input.BackPressed || !_BackButtonEvent.HasListeners) return;
        foreach (var l in _BackButtonEvent.Snapshot()) l();
        SetDialogActive(false);
    }

    public bool DeactivateDialogIfActive()
    {
        if (!SceneLookup.IsVisible(mDialogLeaderBoard)) return false;
        mDialogLeaderBoard!.SetActive(false);
        return true;
    }

    /// <summary>The dialog's close button; it closes the board as the back key does, without telling anyone.</summary>
    public void CloseButtonClicked(int aUnused) => DeactivateDialogIfActive();

    private static void SetDialogActive(bool on)
    {
        if (SceneObject.Exists(mDialogLeaderBoard)) mDialogLeaderBoard!.SetActive(on);
    }
}
