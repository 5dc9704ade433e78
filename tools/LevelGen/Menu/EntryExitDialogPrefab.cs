/*
 * Builds the sound and exit question as engine data, which MenuPrefabs.WriteAll saves. Build makes
 * two pairs of answers through Pair, which makes each button through Answer. Both pairs sit at the
 * same spot, (0, -100), and differ in their object names and in the handler method they call.
 */
using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>The sound and exit question: a first, plain version with its texts and answer buttons.</summary>
internal static class EntryExitDialogPrefab
{
    private const string Handler = "EntryExitDialogHandler";

    public static ObjectData Build()
    {
        var backdrop = Rect(0, 0, 0, 0, 30, stretch: true);
        backdrop["background"] = Arr(6, 10, 30, 170);
        var panel = Child("entryExitPanel", 0, 0, 720, 420, [Image("ui/panel", preserve: false)], [
            Label("titleText", 0, 140, 620, 64, "Sound Option", 46),
            Label("messageText", 0, 40, 620, 60, "Enable Sound?", 34),
            Pair("SoundOnOffButtons", "SoundNoButton", "SoundYesButton", "ButtonClikced"),
            Pair("ExitCancelButtons", "ExitNoButton", "ExitYesButton", "ButtonClikcedExit"),
        ]);
        return Obj("EntryExitDialog", null, [backdrop, C(Handler)], [panel]);
    }

    /// <summary>
    /// In both pairs No sends 2 and Yes sends 1, so only the method name says which question was
    /// answered.
    /// </summary>
    private static ObjectData Pair(string name, string no, string yes, string method) =>
        Child(name, 0, -100, 620, 90, [], [
            Answer(no, -150, "No", method, 2),
            Answer(yes, 150, "Yes", method, 1),
        ]);

    /// <summary>
    /// The method name goes into the prefab as text, so the compiler cannot catch a spelling that
    /// differs from the handler's.
    /// </summary>
    private static ObjectData Answer(string name, float x, string label, string method, int arg) =>
        Button(name, x, 0, 240, 80, "ui/button", "EntryExitDialog", Handler, method, arg,
            [Obj(name + "Text", null, [Rect(0, 0, 0, 0, stretch: true), Text(label, 32, "Center", [30, 40, 70, 255])], [])]);
}
