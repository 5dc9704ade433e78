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

    /// <summary>The key list once built; null until the loader starts or a language is first stored.</summary>
    public static IReadOnlyList<string>? mTagArrayList;

    internal static void ResetStatics() => mTagArrayList = null;

    public override void Start()
    {
        // The texts are asked for from every scene, so the loader outlives the one that made it.
        GameObject.KeepAlive();
        LoadTagArray();
    }

    /// <summary>Builds the key list; it is built once, later calls leave it as it is.</summary>
    public static void LoadTagArray() => mTagArrayList ??= TagTable;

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
