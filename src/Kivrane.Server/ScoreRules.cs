using System.Globalization;
using System.Text;

namespace Kivrane.Server;

/// <summary>
/// What may go on a board. Every reader splits answers at "#" and "&lt;br/&gt;", so the
/// characters that would break a record never reach storage.
/// </summary>
public sealed class ScoreRules(ScoreServerOptions options)
{
    public const int MaxNameLength = 24;
    public const int MaxCountryLength = 64;
    public const int MaxGameCodeLength = 32;

    public static bool IsValidGameCode(string? code) =>
        !string.IsNullOrEmpty(code) && code.Length <= MaxGameCodeLength && code.All(char.IsAsciiLetterOrDigit);

    /// <summary>Replaces record-breaking characters with "_" and cuts to <paramref name="max"/> characters as a reader sees them.</summary>
    public static string Clean(string text, int max)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            sb.Append(c is '#' or '<' or '>' || char.IsControl(c) ? '_' : c);
        }
        var cleaned = sb.ToString();
        var info = new StringInfo(cleaned);
        return info.LengthInTextElements <= max ? cleaned : info.SubstringByTextElements(0, max);
    }

    /// <summary>
    /// The most coins a run of <paramref name="seconds"/> could hold. The game sends the
    /// seconds its process has run, so no run inside it can be longer.
    /// </summary>
    public long MaxPlausibleScore(double seconds) =>
        (long)Math.Min(int.MaxValue, Math.Floor(seconds * options.MaxCoinsPerSecond)) + options.ScoreSlack;

    /// <summary>Null when the submission may be stored, otherwise why not (for the log).</summary>
    public string? Refusal(string? gameCode, bool wellFormed, string? scoreText, string? junkText, out int score)
    {
        score = 0;
        if (!IsValidGameCode(gameCode)) return "bad game code";
        if (!wellFormed) return "bad percent-encoding";
        if (!int.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score))
            return "score is not a whole number in range";
        if (score < 1) return "score below 1";
        if (!double.TryParse(junkText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds))
            return "no usable run time";
        if (score > MaxPlausibleScore(seconds)) return "score beyond what the run time allows";
        return null;
    }
}
