using System.Globalization;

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
                // Any length of digits is a number, so that a huge value is out of range rather than
                // not a number. Beyond a long it is past either end of every range, which needs no
                // big-number arithmetic: the first of that costs the start some 10 ms of compiling.
                if (!IsWholeNumber(v)) return null;
                if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
                    whole = v[0] == '-' ? long.MinValue : long.MaxValue;
                if (whole < Min) clamped = Show(Min);
                else if (whole > Max) clamped = Show(Max);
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
                    && (IsPlainWebAddress(v) || IsWebAddress(v)) ? v : null;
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

    private static bool IsWholeNumber(string v)
    {
        int start = v.Length > 0 && (v[0] == '+' || v[0] == '-') ? 1 : 0;
        if (start == v.Length) return false;
        for (int i = start; i < v.Length; i++)
        {
            if (!char.IsAsciiDigit(v[i])) return false;
        }
        return true;
    }

    private static bool IsWebAddress(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>
    /// Whether <paramref name="v"/> is an http or https address of the plainest form (lower-case
    /// scheme, a name of ASCII letters, digits and hyphens, a port, a path, query and fragment of
    /// characters that need no escaping), which <see cref="Uri"/> always takes. The settings' own
    /// addresses are of that form, and judging them without it spares the start the loading and
    /// compiling of its first use (some 10 ms). False only means "ask <see cref="Uri"/>".
    /// </summary>
    internal static bool IsPlainWebAddress(string v)
    {
        int i = v.StartsWith("http://", StringComparison.Ordinal) ? 7 : v.StartsWith("https://", StringComparison.Ordinal) ? 8 : -1;
        if (i < 0) return false;
        // The name: dot-separated labels, each 1 to 63 letters, digits or inner hyphens. A last
        // label of digits only may be meant as an IPv4 address, whose rules are Uri's.
        int hostStart = i, labelStart = i;
        bool lastAllDigits = true;
        for (; ; i++)
        {
            char c = i < v.Length ? v[i] : '/';
            if (char.IsAsciiLetterOrDigit(c))
            {
                if (!char.IsAsciiDigit(c)) lastAllDigits = false;
                continue;
            }
            if (c == '-' && i > labelStart) continue;
            int length = i - labelStart;
            if (length is 0 or > 63 || v[i - 1] == '-') return false;
            if (c != '.') break;
            labelStart = i + 1;
            lastAllDigits = true;
        }
        if (lastAllDigits || i - hostStart > 253) return false;
        if (i < v.Length && v[i] == ':')
        {
            int portStart = ++i, port = 0;
            for (; i < v.Length && char.IsAsciiDigit(v[i]) && i - portStart < 5; i++) port = port * 10 + (v[i] - '0');
            if (i == portStart || port > 65535) return false;
        }
        if (i == v.Length) return true;
        if (v[i] is not ('/' or '?' or '#')) return false;
        bool inFragment = false;
        for (; i < v.Length; i++)
        {
            char c = v[i];
            if (char.IsAsciiLetterOrDigit(c) || "-._~!$&'()*+,;=:@/?".Contains(c, StringComparison.Ordinal)) continue;
            if (c == '#' && !inFragment)
            {
                inFragment = true;
                continue;
            }
            if (c == '%' && i + 2 < v.Length && char.IsAsciiHexDigit(v[i + 1]) && char.IsAsciiHexDigit(v[i + 2]))
            {
                i += 2;
                continue;
            }
            return false;
        }
        return true;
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
