using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Xml;

namespace Kivrane.Server;

/// <summary>What the advert server tells a package when it asks for its configuration.</summary>
public enum AdvertAnswer
{
    /// <summary>The advert configuration in tags.</summary>
    Configuration,
    /// <summary>"4": the game keeps what it has stored.</summary>
    Keep,
    /// <summary>"3": network adverts off for the rest of the game's process.</summary>
    Off,
}

/// <summary>The advert configuration of one package, every field filled.</summary>
public sealed record AdvertSettings(
    AdvertAnswer Answer,
    bool Promotions,
    int IsCheckUpdate,
    string GoogleFullAd,
    string GoogleBannerAd,
    string FbUnitId,
    int IsShowFB,
    int ISDelayFB,
    int ShowPerc,
    int IsShowFBonStart,
    string BannerPriority,
    int IsShowAdOnSwitch)
{
    /// <summary>
    /// The answer's tags inside one enclosing element. The game's tag reader takes the first text
    /// outside markup around a tag, so a field standing first in the text would read as empty;
    /// the enclosing element keeps that from happening. No declaration line, no indentation.
    /// </summary>
    public string ToXml()
    {
        var sb = new StringBuilder(512);
        using (var w = XmlWriter.Create(sb, new XmlWriterSettings { OmitXmlDeclaration = true, ConformanceLevel = ConformanceLevel.Document }))
        {
            w.WriteStartElement("xml");
            Field(w, nameof(IsCheckUpdate), IsCheckUpdate);
            w.WriteElementString(nameof(GoogleFullAd), GoogleFullAd);
            w.WriteElementString(nameof(GoogleBannerAd), GoogleBannerAd);
            w.WriteElementString(nameof(FbUnitId), FbUnitId);
            Field(w, nameof(IsShowFB), IsShowFB);
            Field(w, nameof(ISDelayFB), ISDelayFB);
            Field(w, nameof(ShowPerc), ShowPerc);
            Field(w, nameof(IsShowFBonStart), IsShowFBonStart);
            w.WriteElementString(nameof(BannerPriority), BannerPriority);
            Field(w, nameof(IsShowAdOnSwitch), IsShowAdOnSwitch);
            w.WriteEndElement();
        }
        return sb.ToString();
    }

    private static void Field(XmlWriter w, string name, int value) =>
        w.WriteElementString(name, value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>A configuration file the server cannot start with; the message names the file and the place.</summary>
public sealed class ServerConfigException : Exception
{
    public ServerConfigException() { }
    public ServerConfigException(string message) : base(message) { }
    public ServerConfigException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The advert and promotion side of the server, read once at start from a JSON file: built-in
/// defaults, overridden field by field by the file's "defaults", overridden again by the file's
/// entry for a package. A package without an entry gets the defaults.
/// </summary>
public sealed partial class AdvertConfig
{
    public const string FileName = "config.json";
    public const string DefaultStorePage = "https://play.example.com/store/apps/details?id=";

    /// <summary>Larger than any honest configuration by far; a bigger file is a mistake, not a configuration.</summary>
    private const long MaxFileBytes = 1024 * 1024;
    private const int MaxIdLength = 200;

    /// <summary>
    /// Placeholders of the forms the networks use, so a fresh server hands out a complete answer.
    /// They are no one's units: a real deployment puts its own in the configuration file.
    /// </summary>
    public static AdvertSettings BuiltInDefaults { get; } = new(
        Answer: AdvertAnswer.Configuration,
        Promotions: true,
        IsCheckUpdate: 1,
        GoogleFullAd: "ca-app-pub-0000000000000000/1000000001",
        GoogleBannerAd: "ca-app-pub-0000000000000000/1000000002",
        FbUnitId: "000000000000000_000000000000001",
        IsShowFB: 1,
        ISDelayFB: 1,
        ShowPerc: 50,
        IsShowFBonStart: 1,
        BannerPriority: "google",
        IsShowAdOnSwitch: 1);

    private static readonly FileJson Json = new(new JsonSerializerOptions
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    });

    /// <summary>The file's form, written out at build time, so that a trimmed build reads it as any other does.</summary>
    [JsonSerializable(typeof(FileModel))]
    private sealed partial class FileJson : JsonSerializerContext;

    private readonly Dictionary<string, (AdvertSettings Settings, string Body)> _packages;
    private readonly (AdvertSettings Settings, string Body) _defaults;
    private readonly Dictionary<string, string> _storePages;

    private AdvertConfig(string source, AdvertSettings defaults, Dictionary<string, AdvertSettings> packages,
        string storePage, Dictionary<string, string> storePages, IReadOnlyList<MakerGame> promoted, AdServing ads)
    {
        Source = source;
        // Answers are written once here; a request only looks its answer up.
        _defaults = (defaults, Body(defaults));
        _packages = packages.ToDictionary(p => p.Key, p => (p.Value, Body(p.Value)), StringComparer.Ordinal);
        StorePage = storePage;
        _storePages = storePages;
        Promoted = promoted;
        Ads = ads;
    }

    private static string Body(AdvertSettings s) => s.Answer switch
    {
        AdvertAnswer.Keep => "4",
        AdvertAnswer.Off => "3",
        _ => s.ToXml(),
    };

    /// <summary>The file the configuration came from, or "built-in defaults".</summary>
    public string Source { get; }

    public AdvertSettings Defaults => _defaults.Settings;

    /// <summary>The store page of a package, as a prefix the package id is appended to.</summary>
    public string StorePage { get; }

    /// <summary>The games of the promotion list, in the order the game rotates through them.</summary>
    public IReadOnlyList<MakerGame> Promoted { get; }

    /// <summary>How the simulated advert networks serve their creatives.</summary>
    public AdServing Ads { get; }

    public static AdvertConfig BuiltIn { get; } =
        new("built-in defaults", BuiltInDefaults, [], DefaultStorePage, [], MakerGames.All, AdServing.BuiltIn);

    /// <summary>The configuration of a package; the defaults when it has no entry of its own.</summary>
    public AdvertSettings For(string package) => _packages.TryGetValue(package, out var p) ? p.Settings : _defaults.Settings;

    /// <summary>What the configuration request of a package is answered: "4", "3" or the tags.</summary>
    public string AnswerText(string package) => _packages.TryGetValue(package, out var p) ? p.Body : _defaults.Body;

    public bool HasEntry(string package) => _packages.ContainsKey(package);

    /// <summary>The store page prefix for a store name; the main one for any store without its own.</summary>
    public string StorePageFor(string? store) =>
        store is not null && _storePages.TryGetValue(store, out var page) ? page : StorePage;

    /// <summary>
    /// The given file, or the data folder's config.json when there is one, or the built-in defaults.
    /// A named file that is missing is an error: the operator meant it to be used.
    /// </summary>
    public static AdvertConfig Load(string? configFile, string dataDir)
    {
        if (configFile is null)
        {
            var inData = Path.Combine(dataDir, FileName);
            if (!File.Exists(inData)) return BuiltIn;
            configFile = inData;
        }
        string text;
        try
        {
            var info = new FileInfo(configFile);
            if (!info.Exists) throw new ServerConfigException($"{configFile}: no such file");
            if (info.Length > MaxFileBytes) throw new ServerConfigException($"{configFile}: larger than 1 MiB ({info.Length} bytes)");
            text = File.ReadAllText(configFile, new UTF8Encoding(false, true));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new ServerConfigException($"{configFile}: cannot be read: {ex.Message}", ex);
        }
        return Parse(text, configFile);
    }

    /// <summary>Reads a configuration text; <paramref name="source"/> names it in every message.</summary>
    public static AdvertConfig Parse(string json, string source)
    {
        FileModel? file;
        try
        {
            file = JsonSerializer.Deserialize(json, Json.FileModel);
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line ? $" (line {line + 1})" : "";
            throw new ServerConfigException($"{source} at {ex.Path ?? "$"}{where}: {Reason(ex.Message)}", ex);
        }
        if (file is null) throw new ServerConfigException($"{source}: a JSON object is required");

        var errors = new List<string>();
        var defaults = Merge(BuiltInDefaults, file.Defaults, "$.defaults", errors);
        var packages = new Dictionary<string, AdvertSettings>(StringComparer.Ordinal);
        foreach (var (package, entry) in file.Packages ?? [])
        {
            string path = $"$.packages['{package}']";
            if (!MakerGames.IsPackageName(package))
            {
                errors.Add($"{path}: the key must be a package name such as com.example.game");
                continue;
            }
            packages[package] = Merge(defaults, entry, path, errors);
        }

        string storePage = file.StorePage ?? DefaultStorePage;
        if (!IsWebPrefix(storePage)) errors.Add("$.store_page: an http or https address is required");
        var storePages = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (store, page) in file.StorePages ?? [])
        {
            if (!IsStoreName(store)) errors.Add($"$.store_pages['{store}']: a store name is 1 to 32 letters or digits");
            else if (page is null || !IsWebPrefix(page)) errors.Add($"$.store_pages['{store}']: an http or https address is required");
            else storePages[store] = page;
        }

        var promoted = new List<MakerGame>();
        for (int i = 0; i < (file.Promoted?.Count ?? 0); i++)
        {
            var package = file.Promoted![i];
            var game = MakerGames.Find(package);
            if (game is null) errors.Add($"$.promoted[{i}]: not one of the maker's games ({string.Join(", ", MakerGames.All.Select(g => g.Package))})");
            else if (promoted.Contains(game)) errors.Add($"$.promoted[{i}]: {package} is listed twice");
            else promoted.Add(game);
        }

        var ads = ReadAds(file.Ads, errors);

        if (errors.Count > 0) throw new ServerConfigException($"{source}: " + string.Join("; ", errors));
        return new AdvertConfig(source, defaults, packages, storePage, storePages, file.Promoted is null ? MakerGames.All : promoted, ads);
    }

    /// <summary>Built-in serving, overridden by "ads.defaults", overridden again per network and format.</summary>
    private static AdServing ReadAds(AdsModel? model, List<string> errors)
    {
        if (model is null) return AdServing.BuiltIn;
        var all = Slot(AdSlotSettings.BuiltIn, model.Defaults, "$.ads.defaults", errors);
        return new AdServing(model.Seed ?? AdServing.DefaultSeed, (network, format) =>
        {
            var slots = network == AdNetwork.Google ? model.Google : model.Facebook;
            var slot = format == AdFormat.Interstitial ? slots?.Interstitial : slots?.Banner;
            return Slot(all, slot, $"$.ads.{AdServing.Name(network)}.{AdServing.Name(format)}", errors);
        });
    }

    private static AdSlotSettings Slot(AdSlotSettings baseline, SlotModel? slot, string path, List<string> errors)
    {
        if (slot is null) return baseline;
        if (slot.FillRate is < 0 or > 1) errors.Add($"{path}.fill_rate: a share from 0 to 1 is required");
        if (slot.FailureRate is < 0 or > 1) errors.Add($"{path}.failure_rate: a share from 0 to 1 is required");
        if (slot.DelayMs is < 0 or > AdServing.MaxDelayMs) errors.Add($"{path}.delay_ms: 0 to {AdServing.MaxDelayMs} milliseconds are required");
        return new AdSlotSettings(slot.FillRate ?? baseline.FillRate, slot.DelayMs ?? baseline.DelayMs, slot.FailureRate ?? baseline.FailureRate);
    }

    private static AdvertSettings Merge(AdvertSettings baseline, EntryModel? entry, string path, List<string> errors)
    {
        if (entry is null) return baseline;
        var answer = baseline.Answer;
        switch (entry.Answer)
        {
            case null: break;
            case "configuration": answer = AdvertAnswer.Configuration; break;
            case "keep": answer = AdvertAnswer.Keep; break;
            case "off": answer = AdvertAnswer.Off; break;
            default: errors.Add($"{path}.answer: one of \"configuration\", \"keep\" (the game keeps its stored values) or \"off\" (adverts off) is required"); break;
        }
        if (entry.ShowPerc is < 0 or > 100) errors.Add($"{path}.ShowPerc: a share from 0 to 100 is required");
        return new AdvertSettings(
            answer,
            entry.Promotions ?? baseline.Promotions,
            entry.IsCheckUpdate ?? baseline.IsCheckUpdate,
            Id(entry.GoogleFullAd, baseline.GoogleFullAd, $"{path}.GoogleFullAd", errors),
            Id(entry.GoogleBannerAd, baseline.GoogleBannerAd, $"{path}.GoogleBannerAd", errors),
            Id(entry.FbUnitId, baseline.FbUnitId, $"{path}.FbUnitId", errors),
            entry.IsShowFB ?? baseline.IsShowFB,
            entry.ISDelayFB ?? baseline.ISDelayFB,
            entry.ShowPerc ?? baseline.ShowPerc,
            entry.IsShowFBonStart ?? baseline.IsShowFBonStart,
            Id(entry.BannerPriority, baseline.BannerPriority, $"{path}.BannerPriority", errors),
            entry.IsShowAdOnSwitch ?? baseline.IsShowAdOnSwitch);
    }

    /// <summary>
    /// Identifiers go out as the game stores them: its tag reader removes spaces and does not
    /// decode entities, so anything but plain visible characters would arrive changed.
    /// </summary>
    private static string Id(string? value, string baseline, string path, List<string> errors)
    {
        if (value is null) return baseline;
        if (value.Length > MaxIdLength || value.Any(c => c is <= ' ' or > '~' or '<' or '>' or '&'))
        {
            errors.Add($"{path}: up to {MaxIdLength} visible ASCII characters without spaces, '<', '>' or '&' are required");
        }
        return value;
    }

    private static bool IsWebPrefix(string? s) =>
        s is not null && s.Length <= 500 && Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static bool IsStoreName(string? s) => s is { Length: >= 1 and <= 32 } && s.All(char.IsAsciiLetterOrDigit);

    /// <summary>The parser's reason in the file's own terms rather than the program's types.</summary>
    private static string Reason(string message)
    {
        if (message.Contains("could not be mapped", StringComparison.Ordinal)) return "an unknown key (names are case-sensitive)";
        if (message.Contains("Duplicate", StringComparison.OrdinalIgnoreCase)) return "a key given twice";
        if (message.Contains("could not be converted to", StringComparison.Ordinal))
        {
            if (message.Contains("Int32", StringComparison.Ordinal) || message.Contains("Int64", StringComparison.Ordinal)) return "a whole number is required";
            if (message.Contains("Double", StringComparison.Ordinal)) return "a number is required";
            if (message.Contains("Boolean", StringComparison.Ordinal)) return "true or false is required";
            if (message.Contains("System.String", StringComparison.Ordinal) && !message.Contains("Dictionary", StringComparison.Ordinal)
                && !message.Contains("List", StringComparison.Ordinal)) return "a text in quotes is required";
            if (message.Contains("List", StringComparison.Ordinal)) return "a list [ ... ] is required";
            return "an object { ... } is required";
        }
        // System.Text.Json appends the path and position already given; keep the reason only.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private sealed class FileModel
    {
        [JsonPropertyName("store_page")] public string? StorePage { get; set; }
        [JsonPropertyName("store_pages")] public Dictionary<string, string>? StorePages { get; set; }
        [JsonPropertyName("promoted")] public List<string>? Promoted { get; set; }
        [JsonPropertyName("defaults")] public EntryModel? Defaults { get; set; }
        [JsonPropertyName("packages")] public Dictionary<string, EntryModel>? Packages { get; set; }
        [JsonPropertyName("ads")] public AdsModel? Ads { get; set; }
    }

    private sealed class AdsModel
    {
        [JsonPropertyName("seed")] public long? Seed { get; set; }
        [JsonPropertyName("defaults")] public SlotModel? Defaults { get; set; }
        [JsonPropertyName("google")] public NetworkModel? Google { get; set; }
        [JsonPropertyName("facebook")] public NetworkModel? Facebook { get; set; }
    }

    private sealed class NetworkModel
    {
        [JsonPropertyName("interstitial")] public SlotModel? Interstitial { get; set; }
        [JsonPropertyName("banner")] public SlotModel? Banner { get; set; }
    }

    private sealed class SlotModel
    {
        [JsonPropertyName("fill_rate")] public double? FillRate { get; set; }
        [JsonPropertyName("delay_ms")] public int? DelayMs { get; set; }
        [JsonPropertyName("failure_rate")] public double? FailureRate { get; set; }
    }

    private sealed class EntryModel
    {
        [JsonPropertyName("answer")] public string? Answer { get; set; }
        [JsonPropertyName("promotions")] public bool? Promotions { get; set; }
        [JsonPropertyName("IsCheckUpdate")] public int? IsCheckUpdate { get; set; }
        [JsonPropertyName("GoogleFullAd")] public string? GoogleFullAd { get; set; }
        [JsonPropertyName("GoogleBannerAd")] public string? GoogleBannerAd { get; set; }
        [JsonPropertyName("FbUnitId")] public string? FbUnitId { get; set; }
        [JsonPropertyName("IsShowFB")] public int? IsShowFB { get; set; }
        [JsonPropertyName("ISDelayFB")] public int? ISDelayFB { get; set; }
        [JsonPropertyName("ShowPerc")] public int? ShowPerc { get; set; }
        [JsonPropertyName("IsShowFBonStart")] public int? IsShowFBonStart { get; set; }
        [JsonPropertyName("BannerPriority")] public string? BannerPriority { get; set; }
        [JsonPropertyName("IsShowAdOnSwitch")] public int? IsShowAdOnSwitch { get; set; }
    }
}
