/*
 * Checks the packed language files against the tables and fonts the game uses to show them. The
 * theories take their language names from LanguageLoader or from inline rows, and FileOf turns a
 * name into a path. Tests that need separate texts go through Parse, which stops the test on a
 * malformed file; the byte and glyph checks read the file directly. Parsed names and texts run in
 * parallel, with the root at index 0 and the keyed elements after it, so texts are compared across
 * languages by position.
 */
using Kivrane.Desktop;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The eleven language files as packed with the game: layout, wording and letters.</summary>
public sealed class LanguageFileTests
{
    private static string FileOf(string languageName) => Path.Combine(TestContent.Real, LanguageLoader.FilePrefix + languageName + ResourceStore.TextExtension);

    private static XmlParseResult Parse(string languageName)
    {
        // The failure is asserted here with the language name, so callers can index the result
        // without checking it first.
        var r = XmlStandIn.Parse(File.ReadAllText(FileOf(languageName)));
        Assert.True(r.Ok, $"{languageName}: {r.Failure}");
        return r;
    }

    /// <summary>
    /// The default name is added to the list so that its file meets the same layout and glyph
    /// checks as the chosen languages.
    /// </summary>
    public static TheoryData<string> AllNames => [.. LanguageLoader.LanguageNames, LanguageLoader.DefaultLanguageName];

    /// <summary>
    /// The first name is skipped because it must be English: compared with itself, every text would
    /// count as untranslated.
    /// </summary>
    public static TheoryData<string> OtherLanguages => [.. LanguageLoader.LanguageNames.Skip(1)];

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_file_is_its_root_then_one_element_per_key_each_with_a_real_text(string languageName)
    {
        var r = Parse(languageName);

        // One root plus 57 keyed elements. The untranslated-text test below walks indexes 1 to 57,
        // so the two numbers must change together.
        Assert.Equal(58, r.Names.Length);
        Assert.Equal("xml", r.Names[0]);
        Assert.Equal("", r.Texts[0]);
        // Starts at 1 because the root's own text is empty and would fail the check.
        for (int i = 1; i < r.Texts.Length; i++)
        {
            var text = r.Texts[i];
            Assert.False(string.IsNullOrWhiteSpace(text), $"{languageName}: element {i} ({r.Names[i]}) is empty");
            Assert.Equal(text.Trim(), text);
            // A text holding the placeholder would read as untranslated to the defaulted lookups.
            Assert.DoesNotContain(LanguageLoader.NotStored, text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_file_read_while_nothing_is_stored_is_the_English_one_byte_for_byte()
    {
        // Case-insensitive file systems hold only one of the two; the same bytes make that harmless.
        Assert.Equal(File.ReadAllBytes(FileOf(LanguageLoader.ENGLISH_text)), File.ReadAllBytes(FileOf(LanguageLoader.DefaultLanguageName)));
    }

    [Fact]
    public void The_English_file_holds_the_wordings_the_dialogs_fall_back_to()
    {
        var r = Parse(LanguageLoader.ENGLISH_text);
        // A key's position in Keys serves directly as the index into Texts, so both must keep the
        // same order and offset. A key that is not found gives -1, and the indexing then throws
        // instead of passing quietly.
        string TextOf(string key) => r.Texts[LanguageLoader.Keys.ToList().LastIndexOf(key)];

        Assert.Equal("Submit", TextOf("Submit"));
        Assert.Equal("Submit Score", TextOf("Submit Score"));
        Assert.Equal("Cancel", TextOf("Cancel"));
        Assert.Equal("Enter player name", TextOf("Enter Player Name"));
        Assert.Equal("Enter country name", TextOf("Enter Coutry Name"));
        Assert.Equal("Unable to establish connection! Please try later...", TextOf("connection_failure"));
        Assert.Equal("Congratulations !", TextOf("congratulations"));
        Assert.Equal("Try Again!", TextOf("try_again"));
        Assert.Equal("You got first rank in the world", TextOf("top_1_Rank"));
        Assert.Equal("You got position in top 10 scorers in the world", TextOf("the_top_10_score"));
        Assert.Equal("Ooops!!! Failed to get position in the top 10 players. Try again", TextOf("failed_to_get_rank"));
        Assert.Equal("Note", TextOf("note"));
        Assert.Equal("Enable Sound?", TextOf("enable_sound"));
        Assert.Equal("Do you want to exit?", TextOf("exit_game"));
    }

    /// <summary>Words a language writes as English does; anything else left in English is a miss.</summary>
    private static readonly Dictionary<string, string[]> SameAsEnglish = new(StringComparer.Ordinal)
    {
        [LanguageLoader.DUTCH_text] = ["Later"],
        [LanguageLoader.SPANISH_text] = ["No"],
        [LanguageLoader.GERMAN_text] = ["Name", "Level"],
    };

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void No_text_is_left_in_English_where_the_language_has_its_own_word(string languageName)
    {
        var english = Parse(LanguageLoader.ENGLISH_text).Texts;
        var own = Parse(languageName).Texts;
        // Matching against English ignores case, but this set does not: Spanish "No" is let
        // through, while "NO" would still be reported. A language without an entry gets only "OK".
        var allowed = new HashSet<string>(["OK", .. SameAsEnglish.GetValueOrDefault(languageName, [])], StringComparer.Ordinal);

        var left = Enumerable.Range(1, 57)
            .Where(i => string.Equals(own[i], english[i], StringComparison.OrdinalIgnoreCase) && !allowed.Contains(own[i]))
            .Select(i => $"{i}: {own[i]}").ToList();
        Assert.Empty(left);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_letter_of_every_file_is_in_the_shipped_font_and_its_atlas(string languageName)
    {
        var font = TrueTypeMetrics.TryRead(UiFont.ContentFile(TestContent.Real, null)!) ?? throw new InvalidOperationException("no font");
        // A glyph in the font is not enough; the code point must also be among those listed for
        // the atlas.
        var atlas = new HashSet<int>(UiFont.Codepoints());
        // The menu's own labels in that language are drawn with the same font.
        var text = File.ReadAllText(FileOf(languageName)) + string.Concat(MenuLabels.For(languageName));

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextCodepoints.Next(text, i, out int n);
            // The loop adds one itself, so a code point of two chars at i = 5 moves i to 6 here
            // and then to 7.
            i += n - 1;
            // Line breaks belong to the file's layout and need no glyph. Other characters of the
            // raw file, markup included, are checked.
            if (cp is '\n' or '\r') continue;
            if (!font.HasGlyph(cp) || !atlas.Contains(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
        }
        Assert.Empty(missing);
    }

    [Theory]
    // Each language's own letters: Cyrillic for Russian; Polish, Turkish, Danish and Romanian
    // with comma-below ș and ț.
    [InlineData("RUSSIAN", "ыжщ")]
    [InlineData("POLISH", "ąęłśżń")]
    [InlineData("ROMANIAN", "ășțâî")]
    [InlineData("TURKISH", "İıüşğç")]
    [InlineData("DANISH", "æøå")]
    [InlineData("GERMAN", "äöü")]
    [InlineData("French", "éêÀ")]
    [InlineData("PORTUGUESE", "ãçõ")]
    [InlineData("SPANISH", "áéíó¿¡")]
    public void The_languages_are_written_in_their_own_letters(string languageName, string letters)
    {
        // Joining the texts means each letter has to occur somewhere in the language, not in a
        // particular element. The ordinal search is exact about case, so French needs a capital À.
        var text = string.Concat(Parse(languageName).Texts);
        foreach (var c in letters) Assert.Contains(c.ToString(), text, StringComparison.Ordinal);
    }

    [Fact]
    public void Romanian_takes_comma_below_and_Russian_no_Latin_look_alikes()
    {
        var romanian = string.Concat(Parse(LanguageLoader.ROMANIAN_text).Texts);
        // ş and ţ with a cedilla are the Turkish letters, not the Romanian ones.
        foreach (var cedilla in "şţŞŢ") Assert.DoesNotContain(cedilla.ToString(), romanian, StringComparison.Ordinal);

        // Russian words are Cyrillic through and through: a Latin letter in one is a typo that
        // looks right and reads wrong.
        foreach (var text in Parse(LanguageLoader.RUSSIAN_text).Texts.Skip(1))
        {
            // Only spaces separate words, so a hyphenated mix of Cyrillic and Latin parts counts
            // as one word and fails.
            foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // ё lies outside the а to я range and has to be named separately.
                bool cyrillic = word.Any(c => c is >= 'а' and <= 'я' or >= 'А' and <= 'Я' or 'ё');
                // A wholly Latin word such as "OK" passes, since only a mix within one word is
                // refused.
                bool latin = word.Any(char.IsAsciiLetter);
                Assert.False(cyrillic && latin, $"mixed letters in '{word}'");
            }
        }
    }
}
