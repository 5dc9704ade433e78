using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>The pause panel "GamePauseDialog": a title, one of the maker's adverts to tap, and three round buttons.</summary>
internal static class GamePauseDialogPrefab
{
    public const string Path = "prefebs/dialogs/GamePauseDialog";
    private const string Gph = "GamePauseHandler";
    private const string Dialog = "GamePauseDialog";

    public static ObjectData Build()
    {
        var panel = Child("GamePausePanel", 0, 0, 640, 660, [Image("ui/panel", preserve: false)], [
            Label("game_pause_title", 0, 262, 560, 70, "PAUSED", 54),
            // The promotion picture is drawn at 400 by 344; here a little smaller, whole.
            Button("advertisement", 0, 34, 372, 320, "ZunkAdsDialog/promo3", Dialog, Gph, "HandleGamePauseEvents", 1),
            Button("pauseBackButton", -190, -228, 110, 110, "ui/button_exit", Dialog, Gph, "HandleGamePauseEvents", 2),
            Button("pauseResumeButton", 0, -228, 110, 110, "ui/button_resume", Dialog, Gph, "HandleGamePauseEvents", 3),
            Button("pausePlayAgainButton", 190, -228, 110, 110, "ui/button_restart", Dialog, Gph, "HandleGamePauseEvents", 4),
        ]);
        var rect = Rect(0, 0, 0, 0, 16, stretch: true);
        rect["background"] = Arr(6, 10, 30, 150);
        return Obj(Dialog, null, [rect, C(Gph)], [panel]);
    }
}
