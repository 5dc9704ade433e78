using System.Text.Json.Nodes;
using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>
/// The menu's entry and exit dialog: a promotion picture above the question, with the sound
/// answers and the exit answers in the same place (the dialog shows one pair at a time).
/// </summary>
internal static class EntryExitDialogPrefab
{
    private const string Handler = "EntryExitDialogHandler";
    internal static readonly byte[] ButtonInk = [30, 40, 70, 255];

    public static ObjectData Build()
    {
        var panel = Obj("entryExitPanel", P(0, 0), [Rect(0, 0, 760, 620), Image("ui/panel", preserve: false), PopIn()], [
            // The glass panel would let the menu's own words show through the question.
            Child("entryExitPanelShade", 0, -38, 690, 470, [C("UIImage", ("raycastTarget", false), ("color", Arr(22, 32, 74, 230)))]),
            Label("titleText", 0, 236, 640, 62, "Sound Option", 46),
            AdsImage(Handler, "EntryExitDialog", "ButtonClikced", 4, 0, 40),
            Label("messageText", 0, -140, 640, 50, "Enable Sound?", 36),
            AnswerPair("SoundOnOffButtons", "SoundNoButton", "SoundYesButton", "ButtonClikced"),
            AnswerPair("ExitCancelButtons", "ExitNoButton", "ExitYesButton", "ButtonClikcedExit"),
        ]);
        var backdrop = Rect(0, 0, 0, 0, 30, stretch: true);
        backdrop["background"] = Arr(6, 10, 30, 170);
        return Obj("EntryExitDialog", null, [backdrop, C(Handler)], [panel]);
    }

    /// <summary>The panel grows in from a little smaller, overshoots a touch and settles.</summary>
    internal static JsonObject PopIn() =>
        Animator([], "Show", State("Show", "", [], 20, 0.35f, false, scales: [0.7f, 0.82f, 0.93f, 1.02f, 1.04f, 1.02f, 1.0f]));

    /// <summary>The tappable promotion picture: 400x344 pictures shown at 83 %, tagged for the loaders.</summary>
    internal static ObjectData AdsImage(string component, string target, string method, int argument, float x, float y) =>
        Obj("zunk_ads_image", P(x, y), [Rect(0, 0, 332, 286), Image("ZunkAdsDialog/promo3"),
            C("UIButton", ("target", target), ("component", component), ("method", method), ("argument", argument))], [], tag: "zunk_ads_image_tag");

    /// <summary>No on the left in the quieter colour, Yes on the right, as the desktop's own dialogs place them.</summary>
    private static ObjectData AnswerPair(string name, string no, string yes, string method) =>
        Child(name, 0, -228, 620, 90, [], [
            AnswerButton(no, -150, "No", method, 2, quiet: true),
            AnswerButton(yes, 150, "Yes", method, 1, quiet: false),
        ]);

    private static ObjectData AnswerButton(string name, float x, string label, string method, int argument, bool quiet)
    {
        var image = C("UIImage", ("sprite", "ui/button"));
        if (quiet) image["color"] = Arr(178, 194, 222, 255);
        return Child(name, x, 0, 240, 80, [image,
            C("UIButton", ("target", "EntryExitDialog"), ("component", Handler), ("method", method), ("argument", argument))],
            [Obj(name + "Text", null, [Rect(0, 0, 0, 0, stretch: true), Text(label, 34, "Center", ButtonInk)], [])]);
    }
}
