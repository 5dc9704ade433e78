using System.Text;

namespace Kivrane.Server;

/// <summary>
/// Reads the raw query string the way the game writes it: keys matched without regard to
/// case, the first occurrence wins, "%XX" sequences decoded as UTF-8 and "+" left as it is
/// (the game sends spaces as "_"). Anything that is not clean percent-encoded UTF-8 is
/// reported, so a submission carrying it can be refused rather than stored garbled.
/// </summary>
public sealed class QueryText
{
    private readonly Dictionary<string, (string Value, bool Valid)> _values = new(StringComparer.OrdinalIgnoreCase);

    public QueryText(string? rawQuery)
    {
        var query = rawQuery ?? "";
        if (query.StartsWith('?')) query = query[1..];
        foreach (var pair in query.Split('&'))
        {
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            var (key, keyOk) = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? ("", true) : Decode(pair[(eq + 1)..]);
            if (!keyOk) continue;
            _values.TryAdd(key, value);
        }
    }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The decoded value, or null when the key is absent.</summary>
    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v.Value : null;

    /// <summary>False when the key's value had a broken escape or was not UTF-8.</summary>
    public bool IsWellFormed(string key) => !_values.TryGetValue(key, out var v) || v.Valid;

    /// <summary>Strict percent-decoding; broken input decodes leniently and reports false.</summary>
    public static (string Value, bool Valid) Decode(string raw)
    {
        if (raw.IndexOf('%', StringComparison.Ordinal) < 0)
        {
            foreach (char c in raw)
            {
                if (c > 0x7F) return (raw, false);
            }
            return (raw, true);
        }
        var bytes = new List<byte>(raw.Length);
        bool valid = true;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '%' && i + 2 < raw.Length && IsHex(raw[i + 1]) && IsHex(raw[i + 2]))
            {
                bytes.Add((byte)((HexValue(raw[i + 1]) << 4) | HexValue(raw[i + 2])));
                i += 2;
            }
            else
            {
                if (c == '%' || c > 0x7F) valid = false;
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
            }
        }
        try
        {
            return (new UTF8Encoding(false, true).GetString(bytes.ToArray()), valid);
        }
        catch (DecoderFallbackException)
        {
            return (Encoding.UTF8.GetString(bytes.ToArray()), false);
        }
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
