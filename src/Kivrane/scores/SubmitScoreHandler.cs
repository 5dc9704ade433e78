using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The submit-score dialog "SubmitScoreDlg". For now it opens with the run's score; sending it
/// comes with the online score work.
/// </summary>
public sealed class SubmitScoreHandler : Component
{
    public static SceneObject? mSumbitScoreObject;
    public static string mGameCode = "Orbelle";
    public static int mScore;
    public static bool mIsRefetchData;

    internal static void ResetStatics()
    {
        mSumbitScoreObject = null;
        mGameCode = "Orbelle";
        mScore = 0;
        mIsRefetchData = false;
    }

    public override void Start()
    {
        if (SceneObject.Exists(mSumbitScoreObject)) return;
        mSumbitScoreObject = SceneLookup.Find("SubmitScoreDlg");
        mSumbitScoreObject?.SetActive(false);
    }

    public static SceneObject? getInstance() => mSumbitScoreObject;

    public void showSubmitScoreDialog(int aScore)
    {
        mScore = aScore;
        mSumbitScoreObject?.SetActive(true);
    }

    public bool IsShowingDialog() => SceneLookup.IsVisible(mSumbitScoreObject);

    /// <summary>The dialog's buttons; cancel (2) closes it.</summary>
    public void buttonClicked(int aButtonId)
    {
        if (aButtonId == 2) mSumbitScoreObject?.SetActive(false);
    }
}
