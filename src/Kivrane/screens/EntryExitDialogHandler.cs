/*
 * Asks yes-or-no questions through one shared panel, whose scene objects are held in statics.
 * Start either leaves the panel up for the sound question or hides it, and ShowExitDialog turns
 * the same panel into the exit question. Each question has its own listener list and its own
 * button method, which passes the choice to that list and then hides the panel. Nothing here acts
 * on the choice itself.
 */
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The menu's question panel: the sound question on the first visit of the process, the exit
/// question on request. It also holds the game's sound switch.
/// </summary>
public sealed class EntryExitDialogHandler : Component
{
    public enum EEntryExitEvent { EButtonYes = 0, EButtonNo = 1, EShowingDlg = 2, EAdsClicked = 3 }

    public delegate void ButtonsClickedDelegate(EEntryExitEvent aEvents);

    /// <summary>
    /// These ids sit one above the matching EEntryExitEvent values (BUTTON_NO is 2, EButtonNo is
    /// 1), so an id has to be mapped to its event, not cast.
    /// </summary>
    public const int BUTTON_YES = 1;
    public const int BUTTON_NO = 2;
    public const int BUTTON_SHOWING_DLG = 3;
    public const int BUTTON_OPEN_AD = 4;

    /// <summary>The program-wide sound switch: off at every start, never stored.</summary>
    public static bool mIsSoundEnable;

    public static readonly ListenerList<ButtonsClickedDelegate> _OnEntryButtonClickEvent = new();
    public static readonly ListenerList<ButtonsClickedDelegate> _OnExitButtonClickEvent = new();
    public static SceneObject? mEntryExitDialog;
    public static SceneObject? mExitButtonPanel;
    public static bool mIsStartCalled;

    internal static void ResetStatics()
    {
        mIsSoundEnable = false;
        _OnEntryButtonClickEvent.Clear();
        _OnExitButtonClickEvent.Clear();
        mEntryExitDialog = null;
        mExitButtonPanel = null;
        mIsStartCalled = false;
    }

    public override void Start()
    {
        // The flag is static and outlasts a scene, so a later Start only looks up that scene's
        // panel again and hides it instead of repeating the sound question.
        if (SceneObject.Exists(mEntryExitDialog) || mIsStartCalled)
        {
            Hold();
            mEntryExitDialog?.SetActive(false);
            return;
        }
        mIsStartCalled = true;
        Hold();
        SceneObjectEdits.SetText("titleText", "Sound Option");
        mExitButtonPanel?.SetActive(false);
        Report(_OnEntryButtonClickEvent, EEntryExitEvent.EShowingDlg);
        SceneObjectEdits.SetText("messageText", "Enable Sound?");
    }

    private static void Hold()
    {
        mEntryExitDialog = Game.Current.Find("EntryExitDialog");
        mExitButtonPanel = mEntryExitDialog?.FindChild("ExitCancelButtons");
    }

    /// <summary>
    /// Inactive objects are searched too, because the panel is hidden between questions.
    /// </summary>
    public static EntryExitDialogHandler? GetInstance() =>
        SceneObject.Exists(mEntryExitDialog) ? mEntryExitDialog!.GetComponentInChildren<EntryExitDialogHandler>(includeInactive: true) : null;

    public static bool IsDialogVisible() => SceneObject.Exists(mEntryExitDialog) && mEntryExitDialog!.ActiveInHierarchy;

    public void ShowExitDialog()
    {
        // Listeners are told once the panel is active but before the exit texts are written, so a
        // text they set on these two labels is overwritten.
        mEntryExitDialog?.SetActive(true);
        Report(_OnExitButtonClickEvent, EEntryExitEvent.EShowingDlg);
        mExitButtonPanel?.SetActive(true);
        SceneObjectEdits.SetText("titleText", "Exit game");
        SceneObjectEdits.SetText("messageText", "Do you want to exit?");
        Game!.Find("SoundOnOffButtons")?.SetActive(false);
    }

    public void ButtonClikced(int aId)
    {
        if (aId is not (BUTTON_YES or BUTTON_NO)) return;
        // With nobody listening the panel stays open, since closing it would lose the answer.
        if (!_OnEntryButtonClickEvent.HasListeners) return;
        Report(_OnEntryButtonClickEvent, aId == BUTTON_YES ? EEntryExitEvent.EButtonYes : EEntryExitEvent.EButtonNo);
        mEntryExitDialog?.SetActive(false);
    }

    public void ButtonClikcedExit(int aId)
    {
        if (aId is not (BUTTON_YES or BUTTON_NO)) return;
        if (!_OnExitButtonClickEvent.HasListeners) return;
        Report(_OnExitButtonClickEvent, aId == BUTTON_YES ? EEntryExitEvent.EButtonYes : EEntryExitEvent.EButtonNo);
        mEntryExitDialog?.SetActive(false);
    }

    private static void Report(ListenerList<ButtonsClickedDelegate> list, EEntryExitEvent e)
    {
        foreach (var l in list.Snapshot()) l(e);
    }
}
