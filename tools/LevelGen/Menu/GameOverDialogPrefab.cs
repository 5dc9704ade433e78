/*
 * Builds the end-of-run panel as engine data, which BoardPrefabs.WriteAll writes out under Path.
 * Two equal columns stand side by side, each a heading over three lines, with three buttons below.
 * The buttons call one handler method and are told apart by the number they pass, 1 to 3.
 */
using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>The end-of-run panel "GameOverDialog": the player's numbers beside the world's best, and three round buttons.</summary>
internal static class GameOverDialogPrefab
{
    /// <summary>
    /// Relative to the content folder and without an extension, since BoardPrefabs adds ".json".
    /// Inside this class the plain name Path means this constant, not System.IO.Path.
    /// </summary>
    public const string Path = "prefebs/dialogs/GameOverDialog";
    private const string Goh = "GameOverHandler";
    private const string Dialog = "GameOverDialog";

    public static ObjectData Build()
    {
        // The lines are 44 high and placed 48 apart (26, -22, -70), which leaves 4 between them.
        // Their text is empty here, so the object names are what identifies them.
        ObjectData Line(string name, float x, float y) => Child(name, x, y, 330, 44, [Text("", 28, "Left")]);
        var panel = Child("GameOverPanel", 0, 0, 800, 560, [Image("ui/panel", preserve: false)], [
            Label("game_over_title", 0, 214, 700, 70, "GAME OVER", 54),
            Child("GameOverLocalShade", -185, 30, 350, 210, [C("UIImage", ("raycastTarget", false), ("color", Arr(44, 60, 116, 235)))], [
                Label("GameOverLocalLabel", 0, 76, 320, 36, "YOU", 26),
                Line("local_top_score_name", 0, 26),
                Line("local_top_score", 0, -22),
                Line("local_current_score", 0, -70),
            ]),
            Child("GameOverGlobalShade", 185, 30, 350, 210, [C("UIImage", ("raycastTarget", false), ("color", Arr(44, 60, 116, 235)))], [
                Label("GameOverGlobalLabel", 0, 76, 320, 36, "WORLD BEST", 26),
                Line("global_top_score_name", 0, 26),
                Line("global_player_country", 0, -22),
                Line("global_top_score", 0, -70),
            ]),
            Button("submitGameOverDlg", -190, -178, 110, 110, "ui/button_submit", Dialog, Goh, "HandleGameOverDialogEvent", 1),
            Button("nextLevelGameOverDlg", 0, -178, 110, 110, "ui/button_resume", Dialog, Goh, "HandleGameOverDialogEvent", 2),
            Button("replayGameOverDlg", 190, -178, 110, 110, "ui/button_restart", Dialog, Goh, "HandleGameOverDialogEvent", 3),
        ]);
        var rect = Rect(0, 0, 0, 0, 16, stretch: true);
        // Added to the JSON object Rect returned, so it must come before Obj turns that object
        // into component data.
        rect["background"] = Arr(6, 10, 30, 150);
        return Obj(Dialog, null, [rect, C(Goh)], [panel]);
    }
}
