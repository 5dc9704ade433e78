using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// A second start and exit dialog, on "ZunkExitEntryDialog", in the chosen language: it asks the
/// sound question when it first starts in a process and, from the first answer on, serves as
/// the exit question when asked. It shows the same promotion pictures as the menu's dialog and
/// reports only through its own two listener lists.
/// </summary>
public sealed class ZunkStartExitDlgHandler : Component
{
    public enum EAudioEvents
    {
        ESoundOn = 0,
        ESoundOff = 1,
        EDialogExit = 2,
    }

    public delegate void soundButtonDelegate(EAudioEvents aEvent);
    public delegate void exitButtonDelegate(bool aIsExit);

    public const int BUTTON_OPEN_AD = 1;
    public const int BUTTON_YES = 2;
    public const int BUTTON_NO = 3;
    public const string PanelName = "ZunkExitEntryDialog";
    public const string QuestionText = "EntryExitDlgText";

    /// <summary>The panel still has to ask the sound question; false from its first answer on.</summary>
    public static bool mIsStartAdsShown = true;
    public static SceneObject? mEntryExitDialog;
    public static readonly ListenerList<soundButtonDelegate> mSoundDialogEvent = new();
    public static readonly ListenerList<exitButtonDelegate> mExitDialogEvent = new();

    public TextureLoader? mTextureLoader;

    internal static void ResetStatics()
    {
        mIsStartAdsShown = true;
        mEntryExitDialog = null;
        mSoundDialogEvent.Clear();
        mExitDialogEvent.Clear();
    }

    public override void Start()
    {
        if (SceneObject.Exists(mEntryExitDialog))
        {
            ReportSound(EAudioEvents.EDialogExit);
            mEntryExitDialog!.SetActive(false);
            return;
        }
        mEntryExitDialog = Game!.Find(PanelName);
        if (mIsStartAdsShown)
        {
            mEntryExitDialog?.SetActive(true);
            SetTexts(LanguageLoader.enable_sound, "Enable Sound?");
            ShowPromotion();
        }
        else
        {
            mEntryExitDialog?.SetActive(false);
            ReportSound(EAudioEvents.EDialogExit);
        }
    }

    public void showExitAds()
    {
        if (!SceneObject.Exists(mEntryExitDialog)) mEntryExitDialog = Game!.FindIncludingInactive(PanelName);
        if (mEntryExitDialog == null) return;
        mEntryExitDialog.SetActive(true);
        SetTexts(LanguageLoader.exit_game, "Do you want to exit?");
        ShowPromotion();
    }

    public void buttonClicked(int aButtonEvent)
    {
        bool startQuestion = mIsStartAdsShown;
        switch (aButtonEvent)
        {
            case BUTTON_OPEN_AD:
                Hide();
                (mTextureLoader ?? TextureLoader.Find())?.OpenUrlOnClick();
                break;
            case BUTTON_YES or BUTTON_NO:
                Hide();
                if (startQuestion) ReportSound(aButtonEvent == BUTTON_YES ? EAudioEvents.ESoundOn : EAudioEvents.ESoundOff);
                else
                {
                    foreach (var l in mExitDialogEvent.Snapshot()) l(aButtonEvent == BUTTON_YES);
                }
                (mTextureLoader ?? TextureLoader.Find())?.reloadTexture();
                break;
        }
        if (startQuestion) mIsStartAdsShown = false;
    }

    /// <summary>Hides the panel when it is held and shown; true when it did.</summary>
    public static bool DeactivateDialogIfActive()
    {
        if (!SceneLookup.IsVisible(mEntryExitDialog)) return false;
        mEntryExitDialog!.SetActive(false);
        return true;
    }

    public void TextureLoaded(Sprite aTexture)
    {
        if (aTexture == null || aTexture.Width <= EntryExitDialogHandler.MinPictureWidth) return;
        EntryExitDialogHandler.AdsImageIn(mEntryExitDialog)?.SetSprite(aTexture);
    }

    private static void Hide()
    {
        if (SceneObject.Exists(mEntryExitDialog)) mEntryExitDialog!.SetActive(false);
    }

    private static void ReportSound(EAudioEvents e)
    {
        foreach (var l in mSoundDialogEvent.Snapshot()) l(e);
    }

    private static void SetTexts(string questionKey, string englishQuestion)
    {
        // Until a language has been chosen nothing is stored, and the English text stands in.
        SceneLookup.SetText("zunk_dialog_yes", LanguageLoader.get_translation_by_key(LanguageLoader.yes, "Yes"));
        SceneLookup.SetText("zunk_dialog_no", LanguageLoader.get_translation_by_key(LanguageLoader.no, "No"));
        SceneLookup.SetText(QuestionText, LanguageLoader.get_translation_by_key(questionKey, englishQuestion));
    }

    private void ShowPromotion()
    {
        var game = Game!;
        var image = EntryExitDialogHandler.AdsImageIn(mEntryExitDialog);
        mTextureLoader = game.FindWithTag(TextureLoader.ObjectTag)?.GetComponent<TextureLoader>();
        var picture = mTextureLoader?.mLoadedTexture;
        if (picture == null || picture.Width < EntryExitDialogHandler.MinPictureWidth) picture = game.Resources.LoadSprite(EntryExitDialogHandler.PackedPromotion);
        if (image != null && picture != null) image.SetSprite(picture);
        mTextureLoader?.mTextureLoadEvent.Add(TextureLoaded);
    }
}
