using System.Collections.Frozen;
using System.Text;
using System.Text.Json;
using AnyAscii;

namespace Kivrane.Server;

/// <summary>
/// The flag pictures and the country names that lead to them, read once from the content folder
/// (made by tools/FlagGen) and held in memory: about 280 KB, and no request ever touches a path.
/// </summary>
public sealed class FlagCatalog
{
    public const string NamesFile = "names.json";

    /// <summary>Longer than any name in the table, folded; longer input cannot match and is not folded.</summary>
    private const int MaxNameLength = 128;

    private readonly FrozenDictionary<string, string> _codeByKey;
    private readonly FrozenDictionary<string, Picture> _pictures;

    public sealed record Picture(byte[] Png, Microsoft.Net.Http.Headers.EntityTagHeaderValue ETag);

    private FlagCatalog(int nameCount, Dictionary<string, string> codeByKey, Dictionary<string, Picture> pictures)
    {
        NameCount = nameCount;
        _codeByKey = codeByKey.ToFrozenDictionary(StringComparer.Ordinal);
        _pictures = pictures.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "flags");

    /// <summary>Names in the table; more forms than these are understood.</summary>
    public int NameCount { get; }
    public int PictureCount => _pictures.Count;

    /// <summary>
    /// Reads the folder. A missing or broken folder gives a catalog without flags and a warning:
    /// the boards matter more than their decoration, so the server starts all the same.
    /// </summary>
    public static FlagCatalog Load(string folder, ILogger log)
    {
        var pictures = new Dictionary<string, Picture>(StringComparer.Ordinal);
        var names = new List<(string Name, string Code)>();
        try
        {
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, NamesFile))))
            {
                foreach (var entry in doc.RootElement.EnumerateObject())
                {
                    if (entry.Value.GetString() is { } code && IsCode(code)) names.Add((entry.Name, code));
                    else log.LogWarning("Flag names: {Name} has no two-letter code; left out", entry.Name);
                }
            }
            foreach (var file in Directory.EnumerateFiles(folder, "*.png"))
            {
                var code = Path.GetFileNameWithoutExtension(file);
                if (!IsCode(code)) continue;
                var png = File.ReadAllBytes(file);
                pictures[code] = new Picture(png, BuiltInPicture.TagOf(png));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            log.LogWarning("No country flags: the folder {Folder} cannot be read ({Error})", folder, e.Message);
            return new FlagCatalog(0, [], []);
        }

        var catalog = new FlagCatalog(names.Count, BuildKeys(names), pictures);
        foreach (var (name, code) in names)
        {
            if (!pictures.ContainsKey(code)) log.LogWarning("No flag picture for {Name} ({Code})", name, code);
        }
        return catalog;
    }

    /// <summary>The code of the country that <paramref name="name"/> names, when it has a picture.</summary>
    public string? CodeFor(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength) return null;
        return _codeByKey.TryGetValue(Fold(name), out var code) && _pictures.ContainsKey(code) ? code : null;
    }

    public Picture? PictureFor(string code) => IsCode(code) && _pictures.TryGetValue(code, out var p) ? p : null;

    public static bool IsCode(string code) => code.Length == 2 && char.IsAsciiLetterLower(code[0]) && char.IsAsciiLetterLower(code[1]);

    /// <summary>
    /// The form in which names are compared: accents and other marks transliterated away, lower
    /// case, "_" (the game's space) and every other mark between words taken as one space.
    /// "C\u00f4te_d'Ivoire", "cote d ivoire" and "COTE D'IVOIRE" all come out "cote d ivoire".
    /// </summary>
    public static string Fold(string name)
    {
        var ascii = name.Transliterate();
        var sb = new StringBuilder(ascii.Length);
        bool gap = false;
        foreach (char c in ascii)
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                if (gap && sb.Length > 0) sb.Append(' ');
                sb.Append(char.ToLowerInvariant(c));
                gap = false;
            }
            else
            {
                gap = true;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Every full name, then shorter forms a player typing the country would use: without
    /// "(the)" ("Gambia"), then without any bracketed part or what follows a comma ("Bolivia",
    /// "Tanzania"). A shorter form never displaces a longer one, and one that two countries
    /// share at the same step ("Korea", "Virgin Islands") is left out rather than guessed.
    /// </summary>
    private static Dictionary<string, string> BuildKeys(List<(string Name, string Code)> names)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        Func<string, string>[] forms =
        [
            n => n,
            n => Without(n, "(the)"),
            n => ShortForm(n),
        ];
        foreach (var form in forms)
        {
            var step = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var (name, code) in names)
            {
                var key = Fold(form(name));
                if (key.Length == 0 || keys.ContainsKey(key)) continue;
                step[key] = step.TryGetValue(key, out var other) && other != code ? null : code;
            }
            foreach (var (key, code) in step)
            {
                if (code is not null) keys[key] = code;
            }
        }
        return keys;
    }

    private static string Without(string name, string part) =>
        name.Replace(part, " ", StringComparison.OrdinalIgnoreCase);

    private static string ShortForm(string name)
    {
        int comma = name.IndexOf(',', StringComparison.Ordinal);
        if (comma >= 0) name = name[..comma];
        var sb = new StringBuilder(name.Length);
        int depth = 0;
        foreach (char c in name)
        {
            if (c is '(' or '[') depth++;
            else if (c is ')' or ']') depth = Math.Max(0, depth - 1);
            else if (depth == 0) sb.Append(c);
        }
        return sb.ToString();
    }
}
