/*
 * Menu buttons come in through ButtonClicked and the back key through Update, and both act at once
 * on the audio, the banner and the static panels. The sound and exit questions answer later,
 * through listener lists that this component joins before it needs the reply. The flag
 * mIsSoundEnable in EntryExitDialogHandler is the shared sound switch: Start reads it for music
 * and icon, the sound button flips it and the entry answer sets it. Music and banner are paired
 * across methods: what AskToExit or an opening dialog turns off, the answer handlers turn back on.
 */
using System.Collections;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The main menu: eight buttons, the back key, and the listener of the sound and exit questions.
/// It keeps nothing of its own; the switches, panels and listener lists it uses are static.
/// </summary>
public sealed class MainMenuHandler : Component
{
    /// <summary>
    /// These numbers are the argument of ButtonClicked, so whatever calls it must pass the same
    /// values; a number without a case there only plays the click.
    /// </summary>
    public const int BUTTON_PLAY = 1;
    public const int BUTTON_RATE_US = 2;
    public const int BUTTON_SOUND = 3;
    public const int BUTTON_FACEBOOK = 4;
    public const int BUTTON_SHARE = 5;
    public const int BUTTON_SCORE = 6;
    public const int BUTTTON_SETTING = 7;
    public const int BUTTON_MORE_APP = 8;

    public const string GAME_CODE = "Kivrane";
    public const string VolumeOn = "main_menu/volume-ON";
    public const string VolumeOff = "main_menu/volume-OFF";
    internal const string DefaultSocialPage = "https://social.example.com/kivrane";

    /// <summary>
    /// The labels are written once here because the event only covers a language chosen later. The
    /// icon is set from the switch in both states, while the music starts only when the switch is
    /// on.
    /// </summary>
    public override void Start()
    {
        MenuLabels.Apply();
        // Apply is static and so is the event, so the subscription does not end with this object.
        // Without the removal in OnDestroy, each new menu would add one more call for every
        // language choice.
        LanguageSelectionDlg.LanguageChosen += MenuLabels.Apply;
        if (EntryExitDialogHandler.mIsSoundEnable) Music()?.PlayBackgroundMusic(0, true);
        StartSequence(ListenToEntryDialog(), nameof(ListenToEntryDialog));
        ChangeIcon("SoundButton", EntryExitDialogHandler.mIsSoundEnable ? VolumeOn : VolumeOff);
        RequestZunkAdsFull.GetInstance()?.ShowHideGiftButton();
    }

    // The entry dialog shows itself as its object starts; only its later answer reaches the menu.
    public override void OnDestroy() => LanguageSelectionDlg.LanguageChosen -= MenuLabels.Apply;

    private IEnumerator ListenToEntryDialog()
    {
        yield return new WaitForSeconds(0.1);
        EntryExitDialogHandler._OnEntryButtonClickEvent.Add(HandleEntryDialogEvents);
    }

    /// <summary>
    /// One back press does at most one thing, in a fixed order: leaderboard, rating panel, exit
    /// question. With both panels up, the first press closes the leaderboard, the second the rating
    /// panel and the third asks to exit. While the entry and exit dialog or the language panel is
    /// up, the press is ignored here.
    /// </summary>
    public override void Update()
    {
        if (EntryExitDialogHandler.IsDialogVisible() || LanguageSelectionDlg.IsShowing() || !Game!.Input.BackPressed) return;
        if (SceneObject.Exists(ScoreModuleHandler.mDialogLeaderBoard) && ScoreModuleHandler.mDialogLeaderBoard!.ActiveInHierarchy)
        {
            ScoreModuleHandler.mDialogLeaderBoard.SetActive(false);
            // Opening the leaderboard hid the banner in ButtonClicked, so closing it with the back
            // key has to ask for the banner again.
            Ads()?.ShowBannerAds(false);
            return;
        }
        if (RateUsHandler.IsShown())
        {
            RateUsHandler.mRateUsHandler!.SetActive(false);
            return;
        }
        StartSequence(AskToExit(), nameof(AskToExit));
    }

    /// <summary>
    /// The music stops before the question appears, and the No branch of HandleExitDialogsEvents
    /// starts it again.
    /// </summary>
    private IEnumerator AskToExit()
    {
        yield return new WaitForSeconds(0.3);
        Music()?.StopBackgroundMusic();
        // The listener joins before ShowExitDialog, so a report made while the dialog opens
        // already reaches HandleExitDialogsEvents, which hides the banner on EShowingDlg.
        EntryExitDialogHandler._OnExitButtonClickEvent.Add(HandleExitDialogsEvents);
        EntryExitDialogHandler.GetInstance()?.ShowExitDialog();
    }

    public void ButtonClicked(int aButtonId)
    {
        SceneLookup.Find("OneShotAudioPlayer_1")?.GetComponent<OneShotAudioPlayer>()?.PlayOneShot(0);
        switch (aButtonId)
        {
            case BUTTON_PLAY:
                Game!.LoadScene("Game_Play_Scene");
                break;
            case BUTTON_RATE_US:
                var plugin = AlertHandlerPlugin.GetInstance();
                plugin.OpenUrl(plugin.GetPackageName());
                break;
            case BUTTON_SOUND:
                // The test must come before the flip, because it needs the old value: music is
                // stopped only if the sound was on until now. The icon is chosen after the flip
                // and so shows the new state.
                if (EntryExitDialogHandler.mIsSoundEnable) Music()?.StopBackgroundMusic();
                EntryExitDialogHandler.mIsSoundEnable = !EntryExitDialogHandler.mIsSoundEnable;
                ChangeIcon("SoundButton", EntryExitDialogHandler.mIsSoundEnable ? VolumeOn : VolumeOff);
                Music()?.PlayBackgroundMusic(0, true);
                break;
            case BUTTON_FACEBOOK:
                AlertHandlerPlugin.GetInstance().OpenUrl(ZunkUtilityAndroid.Setting("social_page", DefaultSocialPage));
                break;
            case BUTTON_SHARE:
                AlertHandlerPlugin.GetInstance().shareApp();
                break;
            case BUTTON_SCORE:
                ScoreModuleHandler.mDialogLeaderBoard?.SetActive(true);
                Ads()?.HideBannerAd();
                ScoreModuleHandler.GetInstance()?.showScoreScreen(GAME_CODE);
                break;
            case BUTTTON_SETTING:
                AlertHandlerPlugin.ShowSettingsMenu();
                break;
            case BUTTON_MORE_APP:
                AlertHandlerPlugin.GetInstance().OpenMoreAppsPage();
                break;
        }
    }

    /// <summary>The language button beside the eight: the click, then the language panel.</summary>
    public void LanguageButtonClicked(int aUnused)
    {
        // The number is discarded; the method only keeps the one-int shape of ButtonClicked.
        _ = aUnused;
        SceneLookup.Find("OneShotAudioPlayer_1")?.GetComponent<OneShotAudioPlayer>()?.PlayOneShot(0);
        LanguageSelectionDlg.showCountryListDialog();
    }

    public void HandleEntryDialogEvents(EntryExitDialogHandler.EEntryExitEvent aEvents)
    {
        switch (aEvents)
        {
            case EntryExitDialogHandler.EEntryExitEvent.EButtonYes:
                Ads()?.ShowBannerAds(false);
                // The switch goes on before the music is asked for and the icon changes, so the
                // shared state already agrees with both.
                EntryExitDialogHandler.mIsSoundEnable = true;
                Music()?.PlayBackgroundMusic(0, true);
                ChangeIcon("SoundButton", VolumeOn);
                // The listener must join before showRateUsDialog, which reports EDialogExit
                // straight away when the question is not due.
                RateUsHandler._mRateUsEvent.Add(HandleRateUsDelegates);
                RateUsHandler.GetInstance()?.showRateUsDialog();
                break;
            case EntryExitDialogHandler.EEntryExitEvent.EButtonNo:
                Ads()?.ShowBannerAds(false);
                EntryExitDialogHandler.mIsSoundEnable = false;
                break;
            case EntryExitDialogHandler.EEntryExitEvent.EShowingDlg:
                Ads()?.HideBannerAd();
                break;
        }
    }

    public void HandleExitDialogsEvents(EntryExitDialogHandler.EEntryExitEvent aEvents)
    {
        switch (aEvents)
        {
            case EntryExitDialogHandler.EEntryExitEvent.EButtonYes:
                AlertHandlerPlugin.GetInstance().ExitAppp();
                break;
            case EntryExitDialogHandler.EEntryExitEvent.EButtonNo:
                Music()?.PlayBackgroundMusic(0, true);
                Ads()?.ShowBannerAds(false);
                break;
            case EntryExitDialogHandler.EEntryExitEvent.EShowingDlg:
                Ads()?.HideBannerAd();
                break;
        }
    }

    /// <summary>
    /// Rating reports arrive here and change nothing in the menu.
    /// </summary>
    public void HandleRateUsDelegates(RateUsHandler.ERateUsHandler aEventId) { }

    /// <summary>Puts a packed picture on the first image of a scene object or its children; a missing picture changes nothing.</summary>
    public void ChangeIcon(string aObjectName, string aPath) => SceneObjectEdits.SetPicture(aObjectName, aPath);

    /// <summary>
    /// The player is looked up by name on each call, so no reference is kept from an earlier scene.
    /// The result is null when the object or its component is missing, which is why callers use a
    /// null-conditional call.
    /// </summary>
    private static BackgroundMusicHandler? Music() => SceneLookup.Find("AudioSourceBackgroundMusic")?.GetComponent<BackgroundMusicHandler>();

    private static RequestZunkAdsFull? Ads() => RequestZunkAdsFull.GetInstance();
}
