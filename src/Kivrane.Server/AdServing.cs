using System.Text.RegularExpressions;

namespace Kivrane.Server;

/// <summary>The two advert networks the game simulates; their names are the lower-case words.</summary>
public enum AdNetwork { Google, Facebook }

/// <summary>The two advert formats: a full-screen interstitial and a banner strip.</summary>
public enum AdFormat { Interstitial, Banner }

/// <summary>How one network serves one format: its share of loads that fill, its latency and its share of server errors.</summary>
public sealed record AdSlotSettings(double FillRate, int DelayMs, double FailureRate)
{
    public static AdSlotSettings BuiltIn { get; } = new(FillRate: 0.8, DelayMs: 300, FailureRate: 0);
}

/// <summary>What one load of an advert comes to.</summary>
public enum AdOutcome { Fill, NoFill, Failure500, Failure503 }

/// <summary>
/// The simulated networks' serving: per network and format a fill rate, a delay and a failure
/// rate, and a seed. The outcome of a load is a pure function of the seed, the network, the
/// format and the load's number, so a client that numbers its loads gets the same answers every
/// time and one that does not gets the server's own count. Immutable: the count lives with the endpoints.
/// </summary>
public sealed partial class AdServing
{
    public const long DefaultSeed = 1;
    public const int MaxDelayMs = 5000;
    public const int MaxUnitLength = 100;

    private readonly AdSlotSettings[] _slots;

    public AdServing(long seed, Func<AdNetwork, AdFormat, AdSlotSettings> slots)
    {
        Seed = seed;
        _slots = new AdSlotSettings[4];
        foreach (var network in Enum.GetValues<AdNetwork>())
        {
            foreach (var format in Enum.GetValues<AdFormat>()) _slots[Index(network, format)] = slots(network, format);
        }
    }

    public static AdServing BuiltIn { get; } = new(DefaultSeed, (_, _) => AdSlotSettings.BuiltIn);

    public long Seed { get; }

    public AdSlotSettings For(AdNetwork network, AdFormat format) => _slots[Index(network, format)];

    internal static int Index(AdNetwork network, AdFormat format) => (int)network * 2 + (int)format;

    /// <summary>
    /// Failure is drawn first and fill second, from two independent draws, so a failure rate f
    /// and a fill rate r give failures f, fills (1 - f) r and no fills (1 - f)(1 - r).
    /// </summary>
    public AdOutcome Outcome(AdNetwork network, AdFormat format, long load)
    {
        var slot = For(network, format);
        ulong h1 = Mix(unchecked((ulong)Seed) ^ Mix(unchecked((ulong)load) * 4 + (ulong)Index(network, format)));
        ulong h2 = Mix(h1);
        if (Unit(h1) < slot.FailureRate) return (Mix(h2) & 1) == 0 ? AdOutcome.Failure503 : AdOutcome.Failure500;
        return Unit(h2) < slot.FillRate ? AdOutcome.Fill : AdOutcome.NoFill;
    }

    /// <summary>A uniform draw in [0, 1) from the top 53 bits.</summary>
    private static double Unit(ulong h) => (h >> 11) * (1.0 / (1UL << 53));

    /// <summary>SplitMix64's finaliser: every input bit reaches every output bit.</summary>
    private static ulong Mix(ulong z)
    {
        z = unchecked(z + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    public static bool TryNetwork(string? s, out AdNetwork network)
    {
        switch (s)
        {
            case "google": network = AdNetwork.Google; return true;
            case "facebook": network = AdNetwork.Facebook; return true;
            default: network = default; return false;
        }
    }

    public static bool TryFormat(string? s, out AdFormat format)
    {
        switch (s)
        {
            case "interstitial": format = AdFormat.Interstitial; return true;
            case "banner": format = AdFormat.Banner; return true;
            default: format = default; return false;
        }
    }

    public static string Name(AdNetwork network) => network == AdNetwork.Google ? "google" : "facebook";

    public static string Name(AdFormat format) => format == AdFormat.Interstitial ? "interstitial" : "banner";

    /// <summary>The publisher of the Google network's published sample units, the test ids among them.</summary>
    public const string GoogleTestPublisher = "ca-app-pub-3940256099942544/";

    /// <summary>
    /// The Facebook network's test ad types, written before a placement id and a "#" to ask for a
    /// test advert of that kind instead of a real one.
    /// </summary>
    public static IReadOnlyList<string> FacebookTestTypes { get; } =
    [
        "IMG_16_9_APP_INSTALL", "IMG_16_9_LINK",
        "VID_HD_16_9_46S_APP_INSTALL", "VID_HD_16_9_46S_LINK",
        "VID_HD_16_9_15S_APP_INSTALL", "VID_HD_16_9_15S_LINK",
        "VID_HD_9_16_39S_APP_INSTALL", "VID_HD_9_16_39S_LINK",
        "CAROUSEL_IMG_SQUARE_APP_INSTALL", "CAROUSEL_IMG_SQUARE_LINK",
        "PLAYABLE",
    ];

    // "ca-app-pub-" + 16-digit publisher + "/" + 10-digit unit.
    [GeneratedRegex(@"\Aca-app-pub-[0-9]{16}/[0-9]{10}\z", RegexOptions.CultureInvariant)]
    private static partial Regex GoogleUnit();

    // Application number, "_", placement number; optionally a test type and "#" in front.
    [GeneratedRegex(@"\A(?:([A-Z0-9_]{1,40})#)?[0-9]{5,20}_[0-9]{5,20}\z", RegexOptions.CultureInvariant)]
    private static partial Regex FacebookPlacement();

    /// <summary>Whether a unit id has the network's form; <paramref name="test"/> tells a test unit.</summary>
    public static bool IsUnit(AdNetwork network, string? unit, out bool test)
    {
        test = false;
        if (unit is null || unit.Length is 0 or > MaxUnitLength) return false;
        if (network == AdNetwork.Google)
        {
            if (!GoogleUnit().IsMatch(unit)) return false;
            test = unit.StartsWith(GoogleTestPublisher, StringComparison.Ordinal);
            return true;
        }
        var m = FacebookPlacement().Match(unit);
        if (!m.Success) return false;
        if (m.Groups[1].Success)
        {
            // A prefix that is no test type is not a placement id the network would take.
            if (!FacebookTestTypes.Contains(m.Groups[1].Value)) return false;
            test = true;
        }
        return true;
    }
}
