using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>The language panel: for now only its root and controller.</summary>
internal static class LanguageDialogPrefab
{
    public static ObjectData Build()
    {
        var backdrop = Rect(0, 0, 0, 0, 22, stretch: true);
        backdrop["background"] = Arr(6, 10, 30, 170);
        return Obj("LanguageSelectDialog", null, [backdrop, C("LanguageSelectionDlg")], []);
    }
}
