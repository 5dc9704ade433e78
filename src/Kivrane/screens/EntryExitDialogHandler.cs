using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The menu's dialog, on "EntryExitDialog": the first time the menu opens in a process it asks
/// whether to play with sound; later, on the back key, the same panel asks whether to leave. Both
/// show one of the maker's promotion pictures above the question. The answers go to whoever
/// listens (the menu); the dialog itself only closes, and only when someone heard the answer.
/// It also holds the game's sound switch.
/// </summary>
public sealed class EntryExitDialogHandler : Component
{
    public enum EEntryExitEvent
    {
        EButtonYes = 0,
        EButtonNo = 1,
        EShowingDlg = 2,
        // The dialog opens a tapped promotion itself and never reports this.
        EAdsClicked = 3,
    }

    public delegate void ButtonsClickedDelegate(EEntryExitEvent aEvents);

    public const int BUTTON_YES = 1;
    public const int BUTTON_NO = 2;
    public const int BUTTON_SHOWING_DLG = 3;
    public const int BUTTON_OPEN_AD = 4;

    public const string PanelName = "EntryExitDialog";
    public const string AdsImageTag = "zunk_ads_image_tag";
    public const string PackedPromotion = "ZunkAdsDialog/promo3";
    public const string DefaultPromotion = "zunk/entry_exit_dialog/default";
    /// <summary>A picture narrower than this is a broken one, not an advert.</summary>
    public const int MinPictureWidth = 30;

    public const string SoundTitle = "Sound Option";
    public const string SoundMessage = "Enable Sound?";
    public const string ExitTitle = "Exit game";
    public const string ExitMessage = "Do you want to exit?";

    public static readonly ListenerList<ButtonsClickedDelegate> _OnEntryButtonClickEvent = new();
    public static readonly ListenerList<ButtonsClickedDelegate> _OnExitButtonClickEvent = new();
    /// <summary>The held panel, "EntryExitDialog"; found again each time the component starts.</summary>
    public static SceneObject? mEntryExitDialog;
    /// <summary>"ExitCancelButtons": the answers of the exit question.</summary>
    public static SceneObject? mExitButtonPanel;
    /// <summary>The sound question has been asked in this process.</summary>
    public static bool mIsStartCalled;
    public static TextureLoader? mTextureLoader;

    /// <summary>The program-wide sound switch: off at every start, never stored.</summary>
    public static bool mIsSoundEnable;

    internal static void ResetStatics()
    {
        mIsSoundEnable = false;
        mIsStartCalled = false;
        mEntryExitDialog = null;
        mExitButtonPanel = null;
        mTextureLoader = null;
        _OnEntryButtonClickEvent.Clear();
        _OnExitButtonClickEvent.Clear();
    }

    /// <summary>The dialog of the held panel, or none when the panel went with its scene.</summary>
    public static EntryExitDialogHandler? GetInstance() =>
        SceneObject.Exists(mEntryExitDialog) ? mEntryExitDialog!.GetComponent<EntryExitDialogHandler>() : null;

    public override void Start()
    {
        bool held = SceneObject.Exists(mEntryExitDialog);
        mEntryExitDialog = Game!.Find(PanelName);
        mExitButtonPanel = Game.Find("ExitCancelButtons");
        if (held || mIsStartCalled)
        {
            mEntryExitDialog?.SetActive(false);
            return;
        }
        mIsStartCalled = true;
        SwitchOnAnimation();
        SceneLookup.SetText("titleText", SoundTitle);
        mExitButtonPanel?.SetActive(false);
        Report(_OnEntryButtonClickEvent, EEntryExitEvent.EShowingDlg);
        ShowPromotion();
        SceneLookup.SetText("messageText", SoundMessage);
    }

    public static bool IsDialogVisible() => SceneLookup.IsVisible(mEntryExitDialog);

    public void ShowExitDialog()
    {
        if (!SceneObject.Exists(mEntryExitDialog)) return;
        mEntryExitDialog!.SetActive(true);
        Report(_OnExitButtonClickEvent, EEntryExitEvent.EShowingDlg);
        if (SceneObject.Exists(mExitButtonPanel)) mExitButtonPanel!.SetActive(true);
        SceneLookup.SetText("titleText", ExitTitle);
        SceneLookup.SetText("messageText", ExitMessage);
        Game!.Find("SoundOnOffButtons")?.SetActive(false);
        SwitchOnAnimation();
        ShowPromotion();
    }

    /// <summary>The sound question's answers and the promotion picture.</summary>
    public void ButtonClikced(int aId)
    {
        switch (aId)
        {
            case BUTTON_OPEN_AD:
                var loader = TextureLoader.Find();
                if (loader != null) loader.OpenUrlOnClick();
                else Game!.Log.Warn("The promotion was tapped, but there is no promotion loader to open it.");
                break;
            case BUTTON_YES or BUTTON_NO:
                TextureLoader.Find()?.reloadTexture();
                if (!_OnEntryButtonClickEvent.HasListeners) return;
                Report(_OnEntryButtonClickEvent, aId == BUTTON_YES ? EEntryExitEvent.EButtonYes : EEntryExitEvent.EButtonNo);
                Hide();
                break;
        }
    }

    /// <summary>The exit question's answers: yes leaves, no stays.</summary>
    public void ButtonClikcedExit(int aId)
    {
        if (aId is not (BUTTON_YES or BUTTON_NO)) return;
        if (_OnExitButtonClickEvent.HasListeners)
        {
            Report(_OnExitButtonClickEvent, aId == BUTTON_YES ? EEntryExitEvent.EButtonYes : EEntryExitEvent.EButtonNo);
            Hide();
        }
        TextureLoader.Find()?.reloadTexture();
    }

    /// <summary>A picture the loader fetched while the dialog is open; a late broken one does not replace what is shown.</summary>
    public void TextureLoaded(Sprite aTexture)
    {
        if (aTexture == null || aTexture.Width <= MinPictureWidth) return;
        // The dialog may have closed since: then there is no image to put it on, and that is fine.
        AdsImageIn(mEntryExitDialog)?.SetSprite(aTexture);
    }

    /// <summary>
    /// The shown promotion image tagged "zunk_ads_image_tag": the one inside the panel when the
    /// panel has one (two dialogs in one scene each keep their own, and a closed one takes no
    /// picture), else the first in the scene.
    /// </summary>
    internal static UIImage? AdsImageIn(SceneObject? panel)
    {
        var game = Game.CurrentOrNull;
        if (game == null) return null;
        if (SceneObject.Exists(panel) && Tagged(panel!) is { } own)
            return own.ActiveInHierarchy ? own.GetComponent<UIImage>() : null;
        return game.FindWithTag(AdsImageTag)?.GetComponent<UIImage>();
    }

    private static SceneObject? Tagged(SceneObject o)
    {
        if (o.Tag == AdsImageTag) return o;
        foreach (var child in o.Children)
        {
            if (Tagged(child) is { } found) return found;
        }
        return null;
    }

    /// <summary>Moves the promotion loader on to the next game.</summary>
    public static void ReloadTextureOfAd() => TextureLoader.Find()?.reloadTexture();

    /// <summary>The picture a dialog would show now: the loader's, the packed default without one, the packed promotion for a broken one.</summary>
    public static Sprite? GetAdvertisement()
    {
        var resources = Game.Current.Resources;
        var picture = TextureLoader.Find()?.GetZunkAdvertisemetTexture();
        if (picture == null) return resources.LoadSprite(DefaultPromotion);
        return picture.Width < MinPictureWidth ? resources.LoadSprite(PackedPromotion) : picture;
    }

    private void Hide()
    {
        if (SceneObject.Exists(mEntryExitDialog)) mEntryExitDialog!.SetActive(false);
    }

    private void SwitchOnAnimation()
    {
        var animator = Game!.Find("entryExitPanel")?.GetComponent<Animator>();
        // Showing the panel plays its clip from the start; this only makes sure it may play.
        if (animator != null) animator.Enabled = true;
    }

    private void ShowPromotion()
    {
        var image = Game!.Find("zunk_ads_image")?.GetComponent<UIImage>();
        mTextureLoader = Game.Find(TextureLoader.ObjectName)?.GetComponent<TextureLoader>();
        var picture = mTextureLoader?.GetZunkAdvertisemetTexture();
        if (picture == null || picture.Width < MinPictureWidth) picture = Game.Resources.LoadSprite(PackedPromotion);
        if (image != null && picture != null) image.SetSprite(picture);
        mTextureLoader?.mTextureLoadEvent.Add(TextureLoaded);
    }

    private static void Report(ListenerList<ButtonsClickedDelegate> list, EEntryExitEvent e)
    {
        foreach (var l in list.Snapshot()) l(e);
    }
}
