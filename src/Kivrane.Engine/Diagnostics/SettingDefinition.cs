using System.Globalization;
using System.Numerics;

namespace Kivrane.Engine;

/// <summary>
/// One row of a settings table: the key, what kind of value it takes, its built-in default
/// (null: unset, the code that reads it decides) and the range or form it must keep.
/// </summary>
public sealed record SettingDefinition
{
    private const int MaxAddressLength = 2048;
    private const int MaxPathLength = 4096;

    public required string Key { get; init; }
    public required SettingKind Kind { get; init; }
    /// <summary>The built-in value in stored form, or null for none.</summary>
    public string? Default { get; init; }
    /// <summary>Inclusive range of an integer or a number.</summary>
    public double Min { get; init; }
    public double Max { get; init; }
    /// <summary>Longest text accepted.</summary>
    public int MaxLength { get; init; } = 200;
    /// <summary>An extra test a text must pass, and how to say what it passes.</summary>
    public Func<string, bool>? Accepts { get; init; }
    public string? Form { get; init; }

    public static SettingDefinition Integer(string key, int? defaultValue, int min, int max) => new()
    {
        Key = key,
        Kind = SettingKind.Integer,
        Min = min,
        Max = max,
        Default = defaultValue?.ToString(CultureInfo.InvariantCulture),
    };

    public static SettingDefinition Number(string key, double defaultValue, double min, double max) => new()
    {
        Key = key,
        Kind = SettingKind.Number,
        Min = min,
        Max = max,
        Default = defaultValue.ToString("R", CultureInfo.InvariantCulture),
    };

    public static SettingDefinition Switch(string key, bool defaultValue) => new()
    {
        Key = key,
        Kind = SettingKind.Switch,
        Default = defaultValue ? "true" : "false",
    };

    public static SettingDefinition Text(string key, string? defaultValue, int maxLength = 200, Func<string, bool>? accepts = null, string? form = null) => new()
    {
        Key = key,
        Kind = SettingKind.Text,
        Default = defaultValue,
        MaxLength = maxLength,
        Accepts = accepts,
        Form = form,
    };

    public static SettingDefinition WebAddress(string key, string? defaultValue) => new()
    {
        Key = key,
        Kind = SettingKind.WebAddress,
        Default = defaultValue,
    };

    public static SettingDefinition Folder(string key) => new() { Key = key, Kind = SettingKind.Folder };

    /// <summary>What the rule allows, in words that finish "KEY must be ...".</summary>
    public string Allowed => Kind switch
    {
        SettingKind.Integer => $"a whole number from {Range}",
        SettingKind.Number => $"a number from {Range}",
        SettingKind.Switch => "true or false",
        SettingKind.Text => Form ?? $"one line of text of at most {MaxLength} characters",
        SettingKind.WebAddress => "an http or https address",
        _ => "a folder path",
    };

    /// <summary>
    /// Runs each kind's check once, so the code it needs (web addresses, big whole numbers) is
    /// loaded and compiled on the thread that calls this: started on another thread as the process
    /// starts, it is ready by the time the start's own thread reads the settings, some 20 ms of it
    /// on the way to the window.
    /// </summary>
    public static void WarmUp()
    {
        SettingDefinition[] samples =
        [
            Integer("i", 1, 0, 2), Number("n", 0.5, 0, 1), Switch("s", true), Text("t", "t"),
            WebAddress("w", "https://example.com/a"), Folder("f"),
        ];
        foreach (var row in samples) _ = row.Normalise(row.Default ?? "a", out _);
    }

    /// <summary>The range of a number, "MIN to MAX".</summary>
    public string Range => $"{Show(Min)} to {Show(Max)}";

    /// <summary>
    /// The value in its stored form when the rule accepts it; otherwise null, and for a number
    /// outside its range the nearest end of the range in <paramref name="clamped"/>.
    /// </summary>
    public string? Normalise(string raw, out string? clamped)
    {
        clamped = null;
        var v = raw.Trim();
        switch (Kind)
        {
            case SettingKind.Integer:
                // Any length of digits parses, so that a huge value is out of range rather than not a number.
                if (!BigInteger.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)) return null;
                if (whole < new BigInteger(Min)) clamped = Show(Min);
                else if (whole > new BigInteger(Max)) clamped = Show(Max);
                else return whole.ToString(CultureInfo.InvariantCulture);
                return null;
            case SettingKind.Number:
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d)) return null;
                if (d < Min) clamped = Show(Min);
                else if (d > Max) clamped = Show(Max);
                else return d.ToString("R", CultureInfo.InvariantCulture);
                return null;
            case SettingKind.Switch:
                return v.ToLowerInvariant() switch
                {
                    "true" or "1" or "yes" or "on" => "true",
                    "false" or "0" or "no" or "off" => "false",
                    _ => null,
                };
            case SettingKind.Text:
                return v.Length <= MaxLength && !HasControl(v) && (Accepts == null || Accepts(v)) ? v : null;
            case SettingKind.WebAddress:
                return v.Length <= MaxAddressLength && !HasControl(v) && !v.Contains(' ', StringComparison.Ordinal)
                    && Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                    && uri.Host.Length > 0 ? v : null;
            default:
                if (v.Length == 0 || v.Length > MaxPathLength || HasControl(v)) return null;
                try
                {
                    _ = Path.GetFullPath(v);
                    return v;
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    return null;
                }
        }
    }

    private static bool HasControl(string s)
    {
        foreach (var c in s)
        {
            if (char.IsControl(c)) return true;
        }
        return false;
    }

    private static string Show(double n) => n.ToString("G", CultureInfo.InvariantCulture);
}
