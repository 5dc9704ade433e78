using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The panel "LanguageSelectDialog" on which the player picks one of the eleven languages. Its
/// buttons, in "LanguagePanelContent", call <see cref="languageSelected"/> with their 0-based
/// number; the choice is stored, its flag goes onto the image "LanguageSelector" (the menu's
/// language button), the panel closes and the language's texts are loaded. It is the only place
/// a translation load starts from.
/// </summary>
public sealed class LanguageSelectionDlg : Component
{
    public const string DialogName = "LanguageSelectDialog";
    public const string ContentName = "LanguagePanelContent";
    public const string SelectorName = "LanguageSelector";
    public const string LangIndexKey = "LangIndex";
    public const string FlagFolder = "ZunkAdsDialog/CountrySelectionDialog/";

    /// <summary>The label of the current language's button, and of every other one.</summary>
    public static readonly Color Marked = new(0, 0, 255, 255);
    public static readonly Color Unmarked = new(0, 0, 0, 255);

    // The button of the current language is also tinted, so the mark shows on the button and
    // not only in its letters.
    private static readonly Color MarkedButton = new(182, 220, 255, 255);
    private static readonly Color UnmarkedButton = Color.White;

    public static SceneObject? mLanguageSelectionDlg;

    internal static void ResetStatics()
    {
        mLanguageSelectionDlg = null;
        LanguageChosen = null;
    }

    public override void Start()
    {
        // A flag is shown from the first frame of the menu, not only after a choice in this process.
        ShowFlag(PreferenceStore.GetString(LanguageLoader.LanguageSelectedKey, LanguageLoader.ENGLISH_text));
        if (SceneObject.Exists(mLanguageSelectionDlg)) return;
        mLanguageSelectionDlg = SceneLookup.Find(DialogName);
        mLanguageSelectionDlg?.SetActive(false);
    }

    public override void Update()
    {
        // The back key (Escape or the pad's B unless rebound) closes the panel as its close control does; the panel's own
        // component runs only while the panel is up.
        // The press is the panel's: the menu beneath must not take it as its own back key and ask to exit.
        if (!Game!.Input.BackPressed) return;
        Game.Input.ConsumeAction(InputAction.Back);
        cancelDialogFromDialog();
    }

    public static SceneObject? getInstance() => SceneObject.Exists(mLanguageSelectionDlg) ? mLanguageSelectionDlg : null;

    /// <summary>Whether the panel is up: the menu's back key leaves the panel to close itself.</summary>
    public static bool IsShowing() => SceneLookup.IsVisible(getInstance());

    /// <summary>Shows the panel with the current language's button marked.</summary>
    public static void showCountryListDialog()
    {
        var panel = getInstance();
        if (panel == null)
        {
            Game.Current.Log.Warn($"No '{DialogName}' to show.");
            return;
        }
        panel.SetActive(true);
        MarkCurrent(panel);
    }

    private static void MarkCurrent(SceneObject panel)
    {
        int current = PreferenceStore.GetInt(LangIndexKey, LanguageLoader.ENGLISH);
        var content = FindInside(panel, ContentName);
        if (content == null) return;
        var buttons = content.Children;
        for (int i = 0; i < buttons.Count; i++)
        {
            bool marked = i + 1 == current;
            var label = buttons[i].GetComponentInChildren<UIText>(includeInactive: true);
            if (label != null) label.Color = marked ? Marked : Unmarked;
            var face = buttons[i].GetComponent<UIImage>();
            if (face != null) face.Color = marked ? MarkedButton : UnmarkedButton;
        }
    }

    private static SceneObject? FindInside(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children)
        {
            if (FindInside(c, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Raised after a choice is stored and loaded, for screens that show words of their own.</summary>
    public static event Action? LanguageChosen;

    /// <summary>A language button: <paramref name="aLanguage"/> is 0 (English) to 10 (Danish); anything else changes nothing.</summary>
    public void languageSelected(int aLanguage)
    {
        if (aLanguage < 0 || aLanguage >= LanguageLoader.LanguageNames.Count) return;
        var name = LanguageLoader.LanguageNames[aLanguage];
        LanguageLoader.mCurrentLanguage = name;
        PreferenceStore.SetString(LanguageLoader.LanguageSelectedKey, name);
        PreferenceStore.SetInt(LangIndexKey, aLanguage + 1);
        ShowFlag(name);
        cancelDialog();
        LanguageLoader.LoadInternationalizationLanguage2();
        LanguageChosen?.Invoke();
    }

    // A missing picture or a missing image leaves the flag that was there; the choice goes on.
    private static void ShowFlag(string languageName)
    {
        try
        {
            var game = Game.Current;
            var image = game.Find(SelectorName)?.GetComponentInChildren<UIImage>();
            if (image == null) return;
            var path = FlagFolder + languageName;
            if (!game.Resources.Exists(path, ".png")) return;
            var sprite = game.Resources.LoadSprite(path);
            if (sprite != null) image.SetSprite(sprite);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Game.Current.Log.Warn($"The language flag could not be shown: {e.Message}");
        }
    }

    public static void cancelDialog()
    {
        try
        {
            getInstance()?.SetActive(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Game.Current.Log.Debug($"Hiding the language panel: {e.Message}");
        }
    }

    /// <summary>The panel's own close control.</summary>
    public void cancelDialogFromDialog(int aUnused = 0) => cancelDialog();
}
