using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The words under the menu's buttons, in each language. The translation files hold only the
/// dialogs' texts, so the menu's own labels live here, keyed by the stored language name; a name
/// that is not here (nothing chosen yet) reads English.
/// </summary>
public static class MenuLabels
{
    /// <summary>The label objects, in the order of every row of <see cref="Words"/>.</summary>
    public static readonly string[] Objects =
    [
        "PlayLabel", "RateUsButtonLabel", "SoundButtonLabel", "SocialButtonLabel", "ShareButtonLabel",
        "ScoreButtonLabel", "SettingsButtonLabel", "MoreAppsButtonLabel", "LanguageButtonLabel",
    ];

    private static readonly Dictionary<string, string[]> Words = new(StringComparer.Ordinal)
    {
        [LanguageLoader.ENGLISH_text] = ["PLAY", "RATE US", "SOUND", "FOLLOW", "SHARE", "SCORES", "SETTINGS", "MORE GAMES", "LANGUAGE"],
        [LanguageLoader.FRENCH_text] = ["JOUER", "NOTER", "SON", "SUIVRE", "PARTAGER", "SCORES", "RÉGLAGES", "PLUS DE JEUX", "LANGUE"],
        [LanguageLoader.DUTCH_text] = ["SPELEN", "BEOORDEEL", "GELUID", "VOLGEN", "DELEN", "SCORES", "INSTELLINGEN", "MEER SPELLEN", "TAAL"],
        [LanguageLoader.PORTUGUESE_text] = ["JOGAR", "AVALIAR", "SOM", "SEGUIR", "PARTILHAR", "PONTUAÇÕES", "DEFINIÇÕES", "MAIS JOGOS", "IDIOMA"],
        [LanguageLoader.SPANISH_text] = ["JUGAR", "VALORAR", "SONIDO", "SEGUIR", "COMPARTIR", "PUNTUACIONES", "AJUSTES", "MÁS JUEGOS", "IDIOMA"],
        [LanguageLoader.POLISH_text] = ["GRAJ", "OCEŃ", "DŹWIĘK", "OBSERWUJ", "UDOSTĘPNIJ", "WYNIKI", "USTAWIENIA", "WIĘCEJ GIER", "JĘZYK"],
        [LanguageLoader.RUSSIAN_text] = ["ИГРАТЬ", "ОЦЕНИТЬ", "ЗВУК", "ПОДПИСКА", "ПОДЕЛИТЬСЯ", "РЕКОРДЫ", "НАСТРОЙКИ", "ЕЩЁ ИГРЫ", "ЯЗЫК"],
        [LanguageLoader.GERMAN_text] = ["SPIELEN", "BEWERTEN", "TON", "FOLGEN", "TEILEN", "BESTENLISTE", "EINSTELLUNGEN", "MEHR SPIELE", "SPRACHE"],
        [LanguageLoader.ROMANIAN_text] = ["JOACĂ", "EVALUEAZĂ", "SUNET", "URMĂREȘTE", "DISTRIBUIE", "SCORURI", "SETĂRI", "MAI MULTE JOCURI", "LIMBĂ"],
        [LanguageLoader.TURKISH_text] = ["OYNA", "PUAN VER", "SES", "TAKİP ET", "PAYLAŞ", "SKORLAR", "AYARLAR", "DİĞER OYUNLAR", "DİL"],
        [LanguageLoader.DANNISH_text] = ["SPIL", "BEDØM", "LYD", "FØLG", "DEL", "POINT", "INDSTILLINGER", "FLERE SPIL", "SPROG"],
    };

    /// <summary>The labels of a stored language name, English for any other.</summary>
    public static IReadOnlyList<string> For(string languageName) =>
        Words.TryGetValue(languageName, out var w) ? w : Words[LanguageLoader.ENGLISH_text];

    /// <summary>Every language the table has, for the checks of its words.</summary>
    public static IEnumerable<string> Languages => Words.Keys;

    // Longer words get smaller letters, so every label stays within the width of its button's column.
    internal static float SizeFor(string word, bool play) =>
        play ? (word.Length > 8 ? 30 : 40) : word.Length switch { <= 8 => 26, <= 10 => 22, _ => 18 };

    /// <summary>Writes the labels of the stored language into the menu's label objects that are there.</summary>
    public static void Apply()
    {
        var words = For(PreferenceStore.GetString(LanguageLoader.LanguageSelectedKey, LanguageLoader.DefaultLanguageName));
        for (int i = 0; i < Objects.Length; i++)
        {
            var text = SceneLookup.Find(Objects[i])?.GetComponentInChildren<UIText>();
            if (text == null) continue;
            text.Text = words[i];
            text.FontSize = SizeFor(words[i], i == 0);
        }
    }
}
