/*
 * Builds the rating question as engine data, which MenuPrefabs.WriteAll saves. Each of its seven
 * buttons calls HandleRateUsDialog on the root object, and the argument alone tells them apart: 1
 * to 5 for the smileys, 6 for feedback, 7 for remind-me-later. The root's name is also the
 * buttons' target, so the two must change together.
 */
using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>The rating question: five smileys from sad to delighted, feedback and remind-me-later.</summary>
internal static class RateUsPrefab
{
    private const string Handler = "RateUsHandler";
    private static readonly byte[] Ink = [30, 40, 70, 255];

    public static ObjectData Build()
    {
        var smileys = new ObjectData[5];
        for (int i = 0; i < 5; i++)
        {
            // Centred on the third smiley: x runs -248, -124, 0, 124, 248, which leaves 12 between
            // buttons 112 wide. The picture number and the argument both count from 1, so smiley_1
            // sends 1.
            smileys[i] = Button($"Smiley_{i + 1}", (i - 2) * 124, 30, 112, 112, $"rate_us/smiley_{i + 1}", "RateUsCanvas", Handler, "HandleRateUsDialog", i + 1);
        }
        var panel = Child("RateUsPanel", 0, 0, 780, 470, [Image("ui/panel", preserve: false)], [
            Label("tap_Smiley_to_rate_us", 0, 168, 700, 60, "TAP SMILEY TO RATE US", 40),
            Child("RateUsHint", 0, 112, 700, 40, [Text("How do you like Kivrane?", 28, "Center", [255, 220, 120, 255])]),
            Child("RateUsSmileys", 0, 0, 700, 130, [], smileys),
            // Remind-me is the quieter answer, as the dialogs draw their No.
            Child("RemindMeLetter", -160, -150, 280, 80, [C("UIImage", ("sprite", "ui/button"), ("color", Arr(178, 194, 222, 255))),
                C("UIButton", ("target", "RateUsCanvas"), ("component", Handler), ("method", "HandleRateUsDialog"), ("argument", 7))],
                [Obj("RemindMeLetterText", null, [Rect(0, 0, 0, 0, stretch: true), Text("Remind me later", 28, "Center", Ink)], [])]),
            Button("FeedbackButton", 160, -150, 280, 80, "ui/button", "RateUsCanvas", Handler, "HandleRateUsDialog", 6,
                [Obj("FeedbackButtonText", null, [Rect(0, 0, 0, 0, stretch: true), Text("Feedback", 30, "Center", Ink)], [])]),
        ]);
        // Smaller than the panel and listed before it, as in the language dialog: 34 stays free at
        // the left, right and bottom, and 48 at the top because the plate sits 7 lower.
        var shade = Child("RateUsPanelShade", 0, -7, 712, 388, [C("UIImage", ("raycastTarget", false), ("color", Arr(22, 32, 74, 255)))]);
        var backdrop = Rect(0, 0, 0, 0, 25, stretch: true);
        backdrop["background"] = Arr(6, 10, 30, 170);
        return Obj("RateUsCanvas", null, [backdrop, C(Handler)], [shade, panel]);
    }
}
