using Kivrane.Engine;

namespace Kivrane;

/// <summary>The world leaderboard's panel. This version only holds and hides it; the board's rows come later.</summary>
public sealed class ScoreModuleHandler : Component
{
    public const string DIALOG_NAME = "LeaderBoardDlg";

    public static SceneObject? mDialogLeaderBoard;

    internal static void ResetStatics() => mDialogLeaderBoard = null;

    public override void Start()
    {
        if (!SceneObject.Exists(mDialogLeaderBoard)) mDialogLeaderBoard = Game!.Find(DIALOG_NAME);
        mDialogLeaderBoard?.SetActive(false);
    }

    public static ScoreModuleHandler? GetInstance() =>
        SceneObject.Exists(mDialogLeaderBoard) ? mDialogLeaderBoard!.GetComponentInChildren<ScoreModuleHandler>(includeInactive: true) : null;

    public void showScoreScreen(string aGameCode) => Game!.Log.Info($"Leaderboard of '{aGameCode}' asked for.");
}
