using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>The world leaderboard's panel: for now only its root and controller.</summary>
internal static class LeaderBoardPrefab
{
    public static ObjectData Build()
    {
        var backdrop = Rect(0, 0, 0, 0, 20, stretch: true);
        backdrop["background"] = Arr(6, 10, 30, 170);
        return Obj("LeaderBoardDlg", null, [backdrop, C("ScoreModuleHandler")], []);
    }
}
