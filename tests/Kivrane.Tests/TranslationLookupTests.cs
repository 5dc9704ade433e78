using Kivrane.Engine;

namespace Kivrane.Tests;

public sealed class TranslationLookupTests : IDisposable
{
    private readonly GameHarness _h = new(prefs: new MemoryPreferenceStore());

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// What is stored under the key (null: nothing), then what the one-argument and the
    /// defaulted lookup answer. The default is always "Fallback" so it cannot be mistaken for a
    /// stored text.
    /// </summary>
    public static TheoryData<string, string?, string, string> Lookups => new()
    {
        // Never chosen a language: the pause title shows the placeholder, the dialogs their defaults.
        { "game_pause", null, "0000", "Fallback" },
        { "Submit", null, "0000", "Fallback" },
        { "Pausa", "Pausa", "Pausa", "Pausa" },
        { "game_pause", "Pause", "Pause", "Pause" },
        { "Enter Coutry Name", "Пожалуйста, введите страну", "Пожалуйста, введите страну", "Пожалуйста, введите страну" },
        { "game_pause", "0000", "0000", "Fallback" },
        // The placeholder inside a longer text still means "not translated" to the defaulted lookup.
        { "top_1_Rank", "Rank 0000 in the world", "Rank 0000 in the world", "Fallback" },
        { "top_1_Rank", "100001", "100001", "Fallback" },
        { "top_1_Rank", "000", "000", "000" },
        { "top_1_Rank", "0 000", "0 000", "0 000" },
        // Stored but empty is a stored text, not a missing one.
        { "note", "", "", "" },
        // Keys are looked up exactly as given: case and spaces count.
        { "submit", null, "0000", "Fallback" },
        { "no_such_text", null, "0000", "Fallback" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_answer_the_stored_text_or_their_fallback(string key, string? stored, string oneArgument, string defaulted)
    {
        if (stored != null) _h.Prefs.SetString(key, stored);
        var loader = MakeLoader();

        Assert.Equal(oneArgument, LanguageLoader.get_translation_by_key(key));
        Assert.Equal(oneArgument, loader.get_translation(key));
        Assert.Equal(defaulted, LanguageLoader.get_translation_by_key(key, "Fallback"));
    }

    [Fact]
    public void A_stored_text_under_one_key_is_not_answered_for_a_near_key()
    {
        _h.Prefs.SetString("Submit", "Envoyer");
        _h.Prefs.SetString("Submit Score", "Envoyer le score");

        Assert.Equal("Envoyer", LanguageLoader.get_translation_by_key("Submit", "Submit"));
        Assert.Equal("Envoyer le score", LanguageLoader.get_translation_by_key("Submit Score", "Submit Score"));
        Assert.Equal("Cancel", LanguageLoader.get_translation_by_key("Cancel", "Cancel"));
        Assert.Equal("0000", LanguageLoader.get_translation_by_key("Submit "));
    }

    [Fact]
    public void A_number_stored_under_a_key_reads_as_no_text()
    {
        _h.Prefs.SetInt("note", 5);

        Assert.Equal("0000", LanguageLoader.get_translation_by_key("note"));
        Assert.Equal("Note", LanguageLoader.get_translation_by_key("note", "Note"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_missing_key_falls_back_and_is_logged_rather_than_thrown(string? key)
    {
        Assert.Equal("0000", LanguageLoader.get_translation_by_key(key!));
        Assert.Equal("Ok", LanguageLoader.get_translation_by_key(key!, "Ok"));
        Assert.True(_h.Game.Log.Contains("without a key"), string.Join("\n", _h.Game.Log.Lines));
    }

    [Fact]
    public void Lookups_follow_a_text_stored_while_the_game_runs()
    {
        var loader = MakeLoader();
        Assert.Equal("0000", loader.get_translation("yes"));

        PreferenceStore.SetString("yes", "Oui");

        Assert.Equal("Oui", loader.get_translation("yes"));
        Assert.Equal("Oui", LanguageLoader.get_translation_by_key("yes", "Yes"));
    }

    [Fact]
    public void The_key_list_holds_every_element_position_in_file_order()
    {
        Assert.Null(LanguageLoader.mTagArrayList);
        LanguageLoader.LoadTagArray();
        var keys = LanguageLoader.mTagArrayList!;

        Assert.Equal(58, keys.Count);
        Assert.Equal("xml", keys[0]);
        // "levels" at 1 and 5, so a file's sixth element is the one kept under it.
        Assert.Equal([1, 5], Enumerable.Range(0, keys.Count).Where(i => keys[i] == "levels"));
        Assert.Equal(57, keys.Distinct().Count());
        Assert.Equal(("game_pause", "Submit", "Enter Coutry Name", "failed_to_get_rank", "buy"),
            (keys[16], keys[24], keys[28], keys[50], keys[57]));

        LanguageLoader.LoadTagArray();
        Assert.Same(keys, LanguageLoader.mTagArrayList);
        Assert.Throws<NotSupportedException>(() => ((IList<string>)keys)[0] = "changed");
    }

    [Fact]
    public void The_loader_builds_the_key_list_on_start_and_outlives_a_scene_load()
    {
        MakeLoader();
        Assert.NotNull(LanguageLoader.mTagArrayList);

        _h.Game.LoadScene("Game_Play_Scene");
        _h.Step(3);

        Assert.NotNull(_h.Find("LanguageLoader")?.GetComponent<LanguageLoader>());
    }

    private LanguageLoader MakeLoader()
    {
        var o = _h.Game.CreateObject("LanguageLoader");
        var loader = o.AddComponent(new LanguageLoader());
        _h.Step();
        return loader;
    }
}
