using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The game's texts in eleven languages. A language file's elements are stored one by one in
/// <see cref="PreferenceStore"/> under the key at the same position of <see cref="mTagArrayList"/>,
/// so a chosen language survives restarts and nothing is read at start-up. Every lookup reads the
/// store directly: until a language has been chosen once, texts read "0000" or the caller's default.
/// </summary>
public sealed class LanguageLoader : Component
{
    /// <summary>What a lookup reads for a key that holds no translation.</summary>
    public const string NotStored = "0000";

    /// <summary>The stored name of the chosen language, one of the name constants below.</summary>
    public const string LanguageSelectedKey = "language_selected";

    public const string levels = "levels";
    public const string unlock_all_buttons = "unlock_all_buttons";
    public const string unlock_all_fowers = "unlock_all_flowers";
    public const string selection = "selection";
    public const string levels_duplicate = "levels";
    public const string level = "level";
    public const string help = "help";
    public const string level_completed = "level_completed";
    public const string game_over = "game_over";
    public const string local_score_board = "LocalScoreBoard";
    public const string name = "Name";
    public const string best_score = "Best_Score";
    public const string current_score = "CurrentScore";
    public const string global_top_Score = "GlobalTopScore";
    public const string country_name = "CountryName";
    public const string game_pause = "game_pause";
    public const string enable_sound = "enable_sound";
    public const string yes = "yes";
    public const string no = "no";
    public const string tap_smiley_to_Rate_us = "tap_smiley_to_rate_us";
    public const string feedback = "feedback";
    public const string later = "Later";
    public const string exit_game = "exit_game";
    public const string submit = "Submit";
    public const string cancel = "Cancel";
    public const string submit_Score = "Submit Score";
    public const string enter_player_name = "Enter Player Name";
    public const string enter_countryname = "Enter Coutry Name";
    public const string hello = "hello";
    public const string from = "from";
    public const string highest_Score = "highest_score";
    public const string now_its_your_turn = "now_its_your_turn";
    public const string ok = "Ok";
    public const string congratulations = "congratulations";
    public const string you_made_your_country_proud = "you_made_country_proud";
    public const string you_have_highest = "you_have_highest";
    public const string score_in_the_world = "score_in_the_world";
    public const string you_made_your = "you_made_your";
    public const string proud_since = "proud_since";
    public const string you_have_highest_score = "you_have_highest_score";
    public const string score_in_the_world_text = "score_in_the_world_text";
    public const string try_again = "try_again";
    public const string has_highest = "has_highest";
    public const string now_its_turn = "now_its_turn";
    public const string Congratulati = "Congratulations";
    public const string you_are_among = "you_are_among";
    public const string the_top_10_score = "the_top_10_score";
    public const string top_1_Rank = "top_1_Rank";
    public const string top_10_Rank = "top_10_rank";
    public const string failed_to_get_rank = "failed_to_get_rank";
    public const string Connection_failure = "connection_failure";
    public const string unable_to_connect = "unable_to_connect";
    public const string note = "note";
    public const string help_text = "help_text";
    public const string button_unlock_or_buy = "button_unlock_or_buy";
    public const string flower_unlcok_or_buy = "flower_unlcok_or_buy";
    public const string buy_game = "buy";

    public const int ENGLISH = 1;
    public const int FRENCH = 2;
    public const int DUTCH = 3;
    public const int PORTUGUESE = 4;
    public const int SPANISH = 5;
    public const int POLISH = 6;
    public const int RUSSIAN = 7;
    public const int GERMAN = 8;
    public const int ROMANIAN = 9;
    public const int TURKISH = 10;
    public const int DANISH = 11;

    // The names are stored as written here and make up the file names, so their mixed case stays.
    public const string ENGLISH_text = "English";
    public const string FRENCH_text = "French";
    public const string DUTCH_text = "Dutch";
    public const string PORTUGUESE_text = "PORTUGUESE";
    public const string SPANISH_text = "SPANISH";
    public const string POLISH_text = "POLISH";
    public const string RUSSIAN_text = "RUSSIAN";
    public const string GERMAN_text = "GERMAN";
    public const string ROMANIAN_text = "ROMANIAN";
    public const string TURKISH_text = "TURKISH";
    public const string DANNISH_text = "DANISH";

    /// <summary>
    /// The key of each element of a language file, by position; position 0 is the file's root.
    /// "levels" stands twice, so the later element's text is the one kept under it.
    /// </summary>
    private static readonly IReadOnlyList<string> TagTable = Array.AsReadOnly<string>(
    [
        "xml", levels, unlock_all_buttons, unlock_all_fowers, selection, levels_duplicate, level, help,
        level_completed, game_over, local_score_board, name, best_score, current_score, global_top_Score,
        country_name, game_pause, enable_sound, yes, no, tap_smiley_to_Rate_us, feedback, later, exit_game,
        submit, cancel, submit_Score, enter_player_name, enter_countryname, hello, from, highest_Score,
        now_its_your_turn, ok, congratulations, you_made_your_country_proud, you_have_highest,
        score_in_the_world, you_made_your, proud_since, you_have_highest_score, score_in_the_world_text,
        try_again, has_highest, now_its_turn, Congratulati, you_are_among, the_top_10_score, top_1_Rank,
        top_10_Rank, failed_to_get_rank, Connection_failure, unable_to_connect, note, help_text,
        button_unlock_or_buy, flower_unlcok_or_buy, buy_game,
    ]);

    /// <summary>The stored name while nothing was ever chosen; it names the file xml/lang_english.</summary>
    public const string DefaultLanguageName = "english";

    /// <summary>Where the language files lie: the folder and the start of every file name.</summary>
    public const string FilePrefix = "xml/lang_";

    /// <summary>The language names in the order of their constants (ENGLISH is at index 0).</summary>
    public static readonly IReadOnlyList<string> LanguageNames = Array.AsReadOnly(
    [
        ENGLISH_text, FRENCH_text, DUTCH_text, PORTUGUESE_text, SPANISH_text, POLISH_text,
        RUSSIAN_text, GERMAN_text, ROMANIAN_text, TURKISH_text, DANNISH_text,
    ]);

    /// <summary>Every language file the game can read: the eleven names and the one read while nothing is stored.</summary>
    public static IEnumerable<string> AllFiles() => LanguageNames.Append(DefaultLanguageName).Select(n => FilePrefix + n);

    /// <summary>The key list by position, whether or not it has been built yet.</summary>
    public static IReadOnlyList<string> Keys => TagTable;

    /// <summary>The key list once built; null until the loader starts or a language is first stored.</summary>
    public static IReadOnlyList<string>? mTagArrayList;

    /// <summary>The XML text of the language file read last.</summary>
    public static string? mData;

    /// <summary>The language being chosen; after a load, "lang_" and the stored name.</summary>
    public static string? mCurrentLanguage;

    // One delegate for the whole process, so the bridge's list holds the loader once however
    // often a language is chosen.
    private static readonly XmlParsingComlete OnParsed = XmlParsingComplete;

    internal static void ResetStatics()
    {
        mTagArrayList = null;
        mData = null;
        mCurrentLanguage = null;
    }

    public override void Start()
    {
        // The texts are asked for from every scene, so the loader outlives the one that made it.
        GameObject.KeepAlive();
        LoadTagArray();
    }

    /// <summary>Builds the key list; it is built once, later calls leave it as it is.</summary>
    public static void LoadTagArray() => mTagArrayList ??= TagTable;

    /// <summary>The stored language name ("english" while none was chosen): a language, not a country.</summary>
    public static string getCountryName() => PreferenceStore.GetString(LanguageSelectedKey, DefaultLanguageName);

    /// <summary>
    /// Reads the stored language's file and hands it to the XML bridge; the texts are stored when
    /// the bridge answers, in a later frame. A missing file leaves every stored text as it is.
    /// </summary>
    public static void LoadInternationalizationLanguage2()
    {
        LoadTagArray();
        var language = getCountryName();
        var game = Game.Current;
        var data = game.Resources.LoadText(FilePrefix + language);
        mCurrentLanguage = "lang_" + language;
        if (data == null)
        {
            game.Log.Warn($"No language file for '{language}'; the texts stay as they are.");
            return;
        }
        mData = data;
        var parser = XmlParser.GetInstanceForXmlLocalization();
        // Every choice adds the loader; taken out first, it is held once and stores each text once.
        parser.mParsingEvent.Remove(OnParsed);
        parser.mParsingEvent.Add(OnParsed);
        parser.startParsingFromData(mData);
    }

    /// <summary>
    /// The bridge's answer: element i's text is stored under key i. Only positions count (the
    /// names serve as the count), and elements beyond the key list are left out.
    /// </summary>
    public static void XmlParsingComplete(List<string> aTagArray, List<string> aValueArray)
    {
        LoadTagArray();
        var keys = mTagArrayList!;
        int n = Math.Min(Math.Min(aTagArray.Count, aValueArray.Count), keys.Count);
        for (int i = 0; i < n; i++) PreferenceStore.SetString(keys[i], aValueArray[i]);
        Game.Current.Log.Info($"Language '{getCountryName()}': {n} texts stored.");
    }

    /// <summary>The stored text of <paramref name="aKey"/>, or "0000" when none is stored.</summary>
    public static string get_translation_by_key(string aKey) => Read(aKey) ?? NotStored;

    /// <summary>
    /// The stored text of <paramref name="aKey"/>, or <paramref name="aDefault"/> when none is
    /// stored or the stored text holds "0000" anywhere: a file whose element was left as the
    /// placeholder must not put "0000" in front of a player.
    /// </summary>
    public static string get_translation_by_key(string aKey, string aDefault)
    {
        var text = Read(aKey) ?? NotStored;
        return text.Contains(NotStored, StringComparison.Ordinal) ? aDefault : text;
    }

    /// <summary>The same lookup as the one-argument <see cref="get_translation_by_key(string)"/>, for callers holding the loader.</summary>
    public string get_translation(string aKey) => get_translation_by_key(aKey);

    // A key that cannot name a stored value (none, or empty) reads as never stored, and says so
    // in the log, rather than throwing into the dialog that asked for its title.
    private static string? Read(string? aKey)
    {
        if (string.IsNullOrEmpty(aKey))
        {
            Game.Current.Log.Warn("A text was asked for without a key; it reads as not translated.");
            return null;
        }
        return PreferenceStore.GetString(aKey, NotStored);
    }
}
