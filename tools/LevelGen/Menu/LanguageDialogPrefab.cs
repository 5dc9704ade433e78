using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>
/// The language panel "LanguageSelectDialog": a title, a close button and the eleven language
/// buttons in "LanguagePanelContent", three to a row, each with its flag and the language's name
/// in its own words. The buttons keep the order of the dialog's numbers (English is 0).
/// </summary>
public static class LanguageDialogPrefab
{
    private const string Dlg = "LanguageSelectionDlg";
    private const string Root = "LanguageSelectDialog";

    /// <summary>Flag file name (the stored language name) and the name the language gives itself.</summary>
    private static readonly (string Stored, string OwnName)[] Languages =
    [
        ("English", "English"), ("French", "Français"), ("Dutch", "Nederlands"), ("PORTUGUESE", "Português"),
        ("SPANISH", "Español"), ("POLISH", "Polski"), ("RUSSIAN", "Русский"), ("GERMAN", "Deutsch"),
        ("ROMANIAN", "Română"), ("TURKISH", "Türkçe"), ("DANISH", "Dansk"),
    ];

    private const float ButtonW = 290, ButtonH = 86, StepX = 306, StepY = 100;

    public static ObjectData Build()
    {
        var buttons = new ObjectData[Languages.Length];
        for (int i = 0; i < Languages.Length; i++)
        {
            int row = i / 3, col = i % 3;
            int inRow = Math.Min(3, Languages.Length - row * 3);
            float x = (col - (inRow - 1) / 2f) * StepX;
            float y = 150 - row * StepY;
            var (stored, own) = Languages[i];
            // Black letters on the light button; the dialog turns the current language's blue.
            buttons[i] = Button($"Language_{i + 1}", x, y, ButtonW, ButtonH, "ui/button", Root, Dlg, "languageSelected", i, [
                Child($"Language_{i + 1}_Flag", -82, 2, 64, 48, [Image("ZunkAdsDialog/CountrySelectionDialog/" + stored, raycast: false)]),
                // Between the flag and the button's right edge, so the longest names (Nederlands,
                // Português) keep clear of the edge.
                Child($"Language_{i + 1}_Text", 32, 2, 160, 60, [Text(own, 27, "Center", [0, 0, 0, 255])]),
            ]);
        }
        var panel = Child("LanguagePanel", 0, 0, 1000, 620, [Image("ui/panel", preserve: false)], [
            Label("LanguageTitle", 0, 242, 700, 70, "Language", 48),
            Child("LanguagePanelContent", 0, -40, 940, 420, [], buttons),
            Button("LanguageClose", 440, 246, 84, 84, "ui/language_close", Root, Dlg, "cancelDialogFromDialog", 0),
        ]);
        // A solid plate under the glass panel's middle keeps the menu's words from showing through.
        var shade = Child("LanguagePanelShade", 0, -7, 920, 520, [C("UIImage", ("raycastTarget", false), ("color", Arr(22, 32, 74, 255)))]);
        var backdrop = Rect(0, 0, 0, 0, 30, stretch: true);
        backdrop["background"] = Arr(6, 10, 30, 170);
        return Obj(Root, null, [backdrop, C(Dlg)], [shade, panel]);
    }
}
