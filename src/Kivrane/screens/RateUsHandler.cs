/*
 * Decides whether the rating question is due, shows the panel and turns the player's tap into a
 * stored answer and a follow-up action. Start finds the panel and hides it; the two show methods
 * then either open it or report at once that there is nothing to wait for. HandleRateUsDialog
 * takes the tap, hides the panel and informs the listeners. Two stored numbers outlive the
 * process, the answered flag and the counter, while the static fields last until ResetStatics.
 */
using Kivrane.Engine;

namespace Kivrane;

public delegate void handleRateUsDelegates(RateUsHandler.ERateUsHandler aEventId);

/// <summary>
/// Asks for a rating with five smileys, every second time the question comes up in a process,
/// until the player has answered once: a high rating goes to the store page, a low one and the
/// feedback button to an e-mail.
/// </summary>
public sealed class RateUsHandler : Component
{
    public enum ERateUsHandler
    {
        EStar1 = 1, EStar2 = 2, EStar3 = 3, EStar4 = 4, EStar5 = 5, EFeedack = 6, ERemindMeLater = 7, EDialogExit = 8,
    }

    /// <summary>
    /// The stored value is 1 while the question may still be asked and 0 once it is answered; a
    /// missing entry reads as 1.
    /// </summary>
    public const string RATE_US_DIALOG_PREFEB = "rate_us_status";
    public const string RATE_US_SHOW_COUNTER_PREFEB = "rate_us_counter";

    public static SceneObject? mRateUsHandler;
    public static readonly ListenerList<handleRateUsDelegates> _mRateUsEvent = new();
    public static bool mIsRateUsShown;

    internal static void ResetStatics()
    {
        mRateUsHandler = null;
        _mRateUsEvent.Clear();
        mIsRateUsShown = false;
    }

    public override void Start()
    {
        // The static reference can outlive the object it names, so the panel is searched for again
        // unless the held one still exists.
        if (!SceneObject.Exists(mRateUsHandler)) mRateUsHandler = Game!.Find("RateUsCanvas");
        mRateUsHandler?.SetActive(false);
    }

    /// <summary>
    /// The search includes inactive objects because Start hides the panel. The result is null until
    /// a panel is held, so callers must allow for that.
    /// </summary>
    public static RateUsHandler? GetInstance() =>
        SceneObject.Exists(mRateUsHandler) ? mRateUsHandler!.GetComponentInChildren<RateUsHandler>(includeInactive: true) : null;

    /// <summary>The launch rule; the counter moves on once per process, whatever the answer.</summary>
    public bool CanShowRateUsDialog()
    {
        // The answer is worked out before the counter moves. On a fresh store the counter reads 1,
        // so the first call says no and stores 2; a later call in that process reads 2 and says
        // yes. A process that begins at 2 says yes first, stores 3, and then says no.
        bool yes = PreferenceStore.GetInt(RATE_US_DIALOG_PREFEB, 1) == 1 && PreferenceStore.GetInt(RATE_US_SHOW_COUNTER_PREFEB, 1) % 2 == 0;
        if (!mIsRateUsShown)
        {
            mIsRateUsShown = true;
            PreferenceStore.SetInt(RATE_US_SHOW_COUNTER_PREFEB, PreferenceStore.GetInt(RATE_US_SHOW_COUNTER_PREFEB, 1) + 1);
        }
        return yes;
    }

    public void showRateUsDialog()
    {
        if (!CanShowRateUsDialog())
        {
            Report(ERateUsHandler.EDialogExit);
            return;
        }
        Show();
    }

    /// <summary>
    /// During play only the answered flag counts; the launch counter is neither read nor moved.
    /// </summary>
    public bool CanShowRateUsDialogDuringGameplay() => PreferenceStore.GetInt(RATE_US_DIALOG_PREFEB, 1) == 1;

    public void showRateUsDialogDuringGamePlay()
    {
        if (!CanShowRateUsDialogDuringGameplay())
        {
            Report(ERateUsHandler.EDialogExit);
            return;
        }
        Show();
    }

    private static void Show()
    {
        mRateUsHandler?.SetActive(true);
        // Fixed English words: the rating question is not translated.
        SceneObjectEdits.SetText("FeedbackButton", "Feedback");
        SceneObjectEdits.SetText("RemindMeLetter", "Remind me later");
        SceneObjectEdits.SetText("tap_Smiley_to_rate_us", "TAP SMILEY TO RATE US");
    }

    /// <summary>
    /// Values 1 to 5 are stars, 6 is feedback and 7 is the reminder; other values do nothing.
    /// </summary>
    public void HandleRateUsDialog(int aEventId)
    {
        switch (aEventId)
        {
            case >= 1 and <= 3:
                Hide();
                Report(ERateUsHandler.EDialogExit);
                PreferenceStore.SetInt(RATE_US_DIALOG_PREFEB, 0);
                AlertHandlerPlugin.GetInstance().sendEmail();
                break;
            case 4 or 5:
                Hide();
                Report(ERateUsHandler.EDialogExit);
                PreferenceStore.SetInt(RATE_US_DIALOG_PREFEB, 0);
                var plugin = AlertHandlerPlugin.GetInstance();
                plugin.OpenUrl(plugin.GetPackageName());
                break;
            case (int)ERateUsHandler.EFeedack:
                PreferenceStore.SetInt(RATE_US_DIALOG_PREFEB, 0);
                Report(ERateUsHandler.EDialogExit);
                Hide();
                AlertHandlerPlugin.GetInstance().sendEmail();
                break;
            // The answered flag stays as it was, so the question can come back.
            case (int)ERateUsHandler.ERemindMeLater:
                Report(ERateUsHandler.EDialogExit);
                Hide();
                break;
        }
    }

    /// <summary>Hides the panel when it is up; tells whether it was.</summary>
    public bool DeactivateDialogIfActive()
    {
        // No listener hears of this way of closing, unlike an answer that goes through
        // HandleRateUsDialog.
        if (!IsShown()) return false;
        mRateUsHandler!.SetActive(false);
        return true;
    }

    public static bool IsShown() => SceneObject.Exists(mRateUsHandler) && mRateUsHandler!.ActiveInHierarchy;

    private static void Hide() => mRateUsHandler?.SetActive(false);

    /// <summary>
    /// Callers here pass only EDialogExit, so listeners learn that the question is over but not
    /// which star was tapped.
    /// </summary>
    private static void Report(ERateUsHandler e)
    {
        foreach (var l in _mRateUsEvent.Snapshot()) l(e);
    }
}
