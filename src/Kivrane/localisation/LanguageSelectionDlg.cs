using Kivrane.Engine;

namespace Kivrane;

/// <summary>The language panel. This version only holds it, hides it at the start and shows it on request.</summary>
public sealed class LanguageSelectionDlg : Component
{
    public static SceneObject? mLanguageDialog;

    internal static void ResetStatics() => mLanguageDialog = null;

    public override void Start()
    {
        if (!SceneObject.Exists(mLanguageDialog)) mLanguageDialog = Game!.Find("LanguageSelectDialog");
        mLanguageDialog?.SetActive(false);
    }

    public static void showCountryListDialog() => mLanguageDialog?.SetActive(true);
}
