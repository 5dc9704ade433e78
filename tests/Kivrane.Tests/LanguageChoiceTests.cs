/*
 * Checks that a language chosen on the dialog ends up in the preferences, the texts and the menu
 * flag, and that the loader stores reported texts by position. The static members of
 * LanguageLoader and LanguageSelectionDlg work on the running game, so a harness exists before
 * they are called and its Prefs show what they wrote. The dialog tests go through a built scene:
 * open, step a frame, click, then step until the texts arrive. The storing tests need no scene and
 * call the loader directly.
 */
using Kivrane.Desktop;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// Choosing a language on the dialog, as a player does: the dialog prefab and a loader are put
/// into the running scene, with an image "LanguageSelector" standing for the menu's language
/// button, and the buttons are clicked through the normal input path.
/// </summary>
public sealed class LanguageChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with its own
    /// preference store. The checks that a key is absent rely on this.
    /// </summary>
    private readonly GameHarness _h = new(prefs: new MemoryPreferenceStore());

    public LanguageChoiceTests()
    {
        _h.Step();
        var loader = _h.Game.CreateObject("LanguageLoader");
        loader.AddComponent<LanguageLoader>();
        // The choice test reads the flag back from this object's UIImage, so the component has to
        // be here before a language is chosen.
        var selector = _h.Game.CreateObject("LanguageSelector");
        selector.AddComponent(new UIRect { Size = new(64, 48) });
        selector.AddComponent<UIImage>();
        // A prefab that cannot be created fails here, not later as a puzzling missing button.
        Assert.NotNull(_h.Game.Instantiate("prefebs/menu/LanguageSelectDialog"));
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Takes the expected texts from the real content file, so the tests check which text lands
    /// under which key and survive a change of wording. The name goes into the file name with its
    /// case unchanged.
    /// </summary>
    private static string[] TextsOf(string languageName)
    {
        var file = Path.Combine(TestContent.Real, LanguageLoader.FilePrefix + languageName + ResourceStore.TextExtension);
        var r = XmlStandIn.Parse(File.ReadAllText(file));
        Assert.True(r.Ok, r.Failure);
        return r.Texts;
    }

    private Color LabelColour(int button) =>
        _h.Get($"Language_{button}").GetComponentInChildren<UIText>()!.Color;

    /// <summary>
    /// Opens the dialog, gives it a frame to appear, clicks, and steps up to 10 times until the
    /// loader logs that it has stored. Returning right after the click would let a test read the
    /// texts too early.
    /// </summary>
    private void Choose(int button)
    {
        LanguageSelectionDlg.showCountryListDialog();
        _h.Step();
        _h.Click($"Language_{button}");
        // The bridge answers in a later frame, as the plugin does.
        Assert.True(_h.StepUntil(() => _h.Game.Log.Contains("texts stored"), 10), string.Join("\n", _h.Game.Log.Lines));
    }

    [Fact]
    public void Before_any_choice_the_dialog_is_hidden_English_is_marked_and_texts_fall_back()
    {
        Assert.False(_h.Visible(LanguageSelectionDlg.DialogName));
        Assert.Equal("english", LanguageLoader.getCountryName());
        // A missing key answers "0000" when no fallback is passed, and the fallback itself when
        // one is.
        Assert.Equal("0000", LanguageLoader.get_translation_by_key("game_pause"));
        Assert.Equal("Submit", LanguageLoader.get_translation_by_key("Submit", "Submit"));

        LanguageSelectionDlg.showCountryListDialog();
        _h.Step();

        Assert.True(_h.Visible(LanguageSelectionDlg.DialogName));
        Assert.Equal(LanguageSelectionDlg.Marked, LabelColour(1));
        for (int b = 2; b <= 11; b++) Assert.Equal(LanguageSelectionDlg.Unmarked, LabelColour(b));
        // Nothing is stored by looking.
        Assert.False(_h.Prefs.HasKey(LanguageLoader.LanguageSelectedKey));
        Assert.False(_h.Prefs.HasKey("game_pause"));
    }

    /// <summary>
    /// Buttons count from 1. The second value is the exact string stored, case included, and it
    /// also names the text file and the flag resource.
    /// </summary>
    [Theory]
    [InlineData(1, "English")]
    [InlineData(4, "PORTUGUESE")]
    [InlineData(7, "RUSSIAN")]
    [InlineData(9, "ROMANIAN")]
    [InlineData(11, "DANISH")]
    public void A_chosen_language_is_stored_its_58_texts_by_position_and_the_dialog_closes(int button, string stored)
    {
        Choose(button);

        Assert.Equal(stored, _h.Prefs.GetString(LanguageLoader.LanguageSelectedKey, ""));
        // The stored index is the button's own number from 1, so the default 0 can stand for no
        // choice.
        Assert.Equal(button, _h.Prefs.GetInt(LanguageSelectionDlg.LangIndexKey, 0));
        Assert.Equal("lang_" + stored, LanguageLoader.mCurrentLanguage);
        Assert.False(_h.Visible(LanguageSelectionDlg.DialogName));

        var texts = TextsOf(stored);
        var keys = LanguageLoader.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            // "levels" stands at 1 and 5: the later element is the one that stays.
            if (i == 1) continue;
            Assert.Equal(texts[i], LanguageLoader.get_translation_by_key(keys[i]));
        }
        Assert.Equal(texts[5], LanguageLoader.get_translation_by_key("levels"));
        // The flag of the choice is on the menu's language image.
        var flag = _h.Get(LanguageSelectionDlg.SelectorName).GetComponent<UIImage>()!.Sprite;
        Assert.Equal(LanguageSelectionDlg.FlagFolder + stored, flag?.Resource);
    }

    [Fact]
    public void The_next_opening_marks_the_chosen_language_and_choosing_it_again_stores_its_texts_again()
    {
        Choose(8);
        // Spoils one stored text so that the second load can be seen: without this, "Senden" would
        // already be there from the first choice.
        _h.Prefs.SetString("Submit", "changed");

        LanguageSelectionDlg.showCountryListDialog();
        _h.Step();
        Assert.Equal(LanguageSelectionDlg.Marked, LabelColour(8));
        Assert.Equal(LanguageSelectionDlg.Unmarked, LabelColour(1));

        _h.Click("Language_8");
        // Waits on the text, not on the log, because the first choice has already logged its line.
        Assert.True(_h.StepUntil(() => LanguageLoader.get_translation_by_key("Submit") == "Senden", 10));
    }

    [Fact]
    public void Turkish_keeps_its_dotted_and_dotless_i_and_no_key_or_name_changes_case()
    {
        Choose(10);

        Assert.Equal("TURKISH", _h.Prefs.GetString(LanguageLoader.LanguageSelectedKey, ""));
        Assert.Equal("İsim", LanguageLoader.get_translation_by_key("Name"));
        Assert.Equal("İptal", LanguageLoader.get_translation_by_key("Cancel"));
        Assert.Equal("Hayır", LanguageLoader.get_translation_by_key("no"));
        Assert.Equal("Gönder", LanguageLoader.get_translation_by_key("Submit", "Submit"));
        // Keys are exact: no upper-cased or Turkish-cased twin was written or is answered.
        Assert.Equal("0000", LanguageLoader.get_translation_by_key("SUBMIT"));
        // Turkish casing turns "i" into "İ", so "info" would become "İnfo" and "Turkish" would
        // become "TURKİSH". Finding neither shows that no such conversion took place.
        Assert.False(_h.Prefs.HasKey("İnfo"));
        Assert.False(_h.Prefs.HasKey("game_pause".ToUpperInvariant()));
        Assert.False(_h.Prefs.HasKey("TURKİSH"));
        // Both fragments must stand in the same trace line, which ties the value to its key.
        Assert.Contains(_h.Game.Trace.Lines, l => l.Contains("\"key\":\"language_selected\"", StringComparison.Ordinal)
            && l.Contains("\"value\":\"TURKISH\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_close_button_and_Escape_close_without_storing_anything()
    {
        LanguageSelectionDlg.showCountryListDialog();
        _h.Step();
        _h.Click("LanguageClose");
        Assert.False(_h.Visible(LanguageSelectionDlg.DialogName));

        LanguageSelectionDlg.showCountryListDialog();
        _h.Step();
        _h.PressBack();
        Assert.False(_h.Visible(LanguageSelectionDlg.DialogName));

        // Storing happens some frames after a choice, so a few more frames pass before its absence
        // counts as proof.
        _h.Step(5);
        Assert.False(_h.Prefs.HasKey(LanguageLoader.LanguageSelectedKey));
        Assert.False(_h.Prefs.HasKey(LanguageSelectionDlg.LangIndexKey));
        Assert.Equal("0000", LanguageLoader.get_translation_by_key("game_pause"));
    }

    /// <summary>
    /// These numbers count from 0, unlike the button names: eleven languages take 0 to 10, so -1
    /// and 11 lie just outside. With int.MaxValue, adding 1 would wrap to a negative number and
    /// could slip past an upper bound.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    [InlineData(int.MaxValue)]
    public void A_number_outside_the_list_changes_nothing(int number)
    {
        LanguageSelectionDlg.showCountryListDialog();
        _h.Step();
        // Calls the component directly, since the dialog's buttons do not send such numbers.
        _h.Get(LanguageSelectionDlg.DialogName).GetComponent<LanguageSelectionDlg>()!.languageSelected(number);
        _h.Step(3);

        Assert.True(_h.Visible(LanguageSelectionDlg.DialogName));
        Assert.False(_h.Prefs.HasKey(LanguageLoader.LanguageSelectedKey));
        Assert.False(_h.Prefs.HasKey(LanguageSelectionDlg.LangIndexKey));
    }
}

/// <summary>How the loader stores what the bridge reports, and what it does without a file.</summary>
public sealed class LanguageStoringTests : IDisposable
{
    private readonly GameHarness _h = new(prefs: new MemoryPreferenceStore());

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Numbered(3, "t") gives t0, t1, t2, so a stored value tells which position it came from. A
    /// count of 0 gives an empty list.
    /// </summary>
    private static List<string> Numbered(int count, string prefix) => [.. Enumerable.Range(0, count).Select(i => prefix + i)];

    /// <summary>
    /// The third number is the smallest of names, texts and the 58 keys: 70 and 70 store 58, 58 and
    /// 12 store 12. The names count by their length alone, as texts are filed under the loader's
    /// own keys.
    /// </summary>
    [Theory]
    // Names and texts of equal length, shorter than the keys, longer, and the shorter of two lists.
    [InlineData(58, 58, 58)]
    [InlineData(20, 20, 20)]
    [InlineData(70, 70, 58)]
    [InlineData(30, 58, 30)]
    [InlineData(58, 12, 12)]
    [InlineData(0, 58, 0)]
    public void Texts_are_stored_by_position_up_to_the_shortest_list(int names, int texts, int stored)
    {
        // Seeding "old" separates a key that was left alone from one that was written.
        foreach (var k in LanguageLoader.Keys) _h.Prefs.SetString(k, "old");

        // Storing is finished when this call returns, so no frame is stepped before the checks.
        LanguageLoader.XmlParsingComplete(Numbered(names, "n"), Numbered(texts, "t"));

        var keys = LanguageLoader.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            if (i == 1) continue;
            Assert.Equal(i < stored ? "t" + i : "old", _h.Prefs.GetString(keys[i], ""));
        }
        // "levels" keeps the sixth element's text once the list reaches it.
        Assert.Equal(stored > 5 ? "t5" : stored > 1 ? "t1" : "old", _h.Prefs.GetString("levels", ""));
    }

    [Fact]
    public void A_language_without_a_file_leaves_every_text_as_it_was()
    {
        // One text is stored beforehand and game_pause is not, so the test sees both that nothing
        // is overwritten and that nothing is added. The log must name the language that could not
        // be loaded.
        _h.Prefs.SetString(LanguageLoader.LanguageSelectedKey, "Klingon");
        _h.Prefs.SetString("Submit", "Envoyer");

        LanguageLoader.LoadInternationalizationLanguage2();
        _h.Step(3);

        Assert.Equal("Envoyer", LanguageLoader.get_translation_by_key("Submit"));
        Assert.Equal("0000", LanguageLoader.get_translation_by_key("game_pause"));
        Assert.True(_h.Game.Log.Contains("Klingon"), string.Join("\n", _h.Game.Log.Lines));
    }

    [Fact]
    public void With_nothing_stored_a_load_reads_the_lower_case_english_file()
    {
        LanguageLoader.LoadInternationalizationLanguage2();
        // "0000" is the answer for a missing key, so the wait ends once a text for game_pause has
        // been stored.
        Assert.True(_h.StepUntil(() => LanguageLoader.get_translation_by_key("game_pause") != "0000", 10));

        Assert.Equal("lang_english", LanguageLoader.mCurrentLanguage);
        Assert.Equal("Game Paused", LanguageLoader.get_translation_by_key("game_pause"));
        Assert.Equal("english", LanguageLoader.getCountryName());
    }

    [Fact]
    public void Loading_twice_holds_the_loader_once_on_the_bridge()
    {
        // No frame passes between the two calls, so the second comes while the first still awaits
        // its answer.
        LanguageLoader.LoadInternationalizationLanguage2();
        LanguageLoader.LoadInternationalizationLanguage2();
        _h.Step(3);

        // A second entry for the loader would make it handle one report twice.
        Assert.Equal(1, XmlParser.GetInstanceForXmlLocalization().mParsingEvent.Count);
    }
}
