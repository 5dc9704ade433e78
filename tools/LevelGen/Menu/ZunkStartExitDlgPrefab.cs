/*
 * Builds the second start and exit dialog as engine data, which MenuPrefabs.WriteAll saves under
 * Path. The picture and both answers call buttonClicked on the root object with different numbers:
 * 1 for the picture, 2 for Yes, 3 for No. The texts set here are only starting values, since the
 * dialog fills in its own.
 */
using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>
/// The second start and exit dialog, whole in itself: the question in the chosen language under
/// a promotion picture, and a pair of answers whose labels the dialog fills in.
/// </summary>
internal static class ZunkStartExitDlgPrefab
{
    /// <summary>
    /// The last part of the path is also the root object's name and the target of the answer
    /// buttons.
    /// </summary>
    public const string Path = "prefebs/menu/ZunkExitEntryDialog";
    private const string Handler = "ZunkStartExitDlgHandler";

    public static ObjectData Build()
    {
        var panel = Obj("ZunkExitEntryPanel", P(0, 0), [UiParts.Rect(0, 0, 760, 580), Image("ui/panel", preserve: false), EntryExitDialogPrefab.PopIn()], [
            Child("ZunkExitEntryShade", 0, -24, 690, 470, [C("UIImage", ("raycastTarget", false), ("color", Arr(22, 32, 74, 230)))]),
            EntryExitDialogPrefab.AdsImage(Handler, "ZunkExitEntryDialog", "buttonClicked", 1, 0, 70),
            Label("EntryExitDlgText", 0, -118, 640, 50, "Enable Sound?", 36),
            Child("ZunkDialogButtons", 0, -206, 620, 90, [], [
                Answer("zunk_dialog_no", -150, "No", 3, quiet: true),
                Answer("zunk_dialog_yes", 150, "Yes", 2, quiet: false),
            ]),
        ]);
        var backdrop = UiParts.Rect(0, 0, 0, 0, 30, stretch: true);
        backdrop["background"] = Arr(6, 10, 30, 170);
        return Obj("ZunkExitEntryDialog", null, [backdrop, C(Handler)], [panel]);
    }

    /// <summary>
    /// Puts the button together from its image and click components, so that the image can be
    /// tinted. The label is a child named after the button with "_label" added.
    /// </summary>
    private static ObjectData Answer(string name, float x, string label, int argument, bool quiet)
    {
        var image = C("UIImage", ("sprite", "ui/button"));
        // Only the quiet answer gets a colour of its own; for the other the property is left out
        // altogether. It has to be set before Child takes the image.
        if (quiet) image["color"] = Arr(178, 194, 222, 255);
        return Child(name, x, 0, 240, 80, [image,
            C("UIButton", ("target", "ZunkExitEntryDialog"), ("component", Handler), ("method", "buttonClicked"), ("argument", argument))],
            [Obj(name + "_label", null, [UiParts.Rect(0, 0, 0, 0, stretch: true), Text(label, 34, "Center", EntryExitDialogPrefab.ButtonInk)], [])]);
    }
}
