using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Kivrane.Engine;

/// <summary>
/// Settings: the built-in defaults of a table of definitions, then a settings file, then environment
/// variables with a prefix, then <c>--set KEY=VALUE</c> options; the later source wins. Keys are
/// flat names.
/// Every value is checked against its row when it is read in. A bad value from a file or the
/// environment that is only out of range is clamped into it with a warning; one that is not of its
/// kind at all is refused, as is any bad value given as an option, because the person who typed it
/// is there to fix it.
/// An unknown key is warned of with the nearest known one. Nothing here throws.
/// </summary>
public sealed class Settings
{
    /// <summary>Largest settings file read; anything bigger is not a hand-written settings file.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const int MaxShown = 80;

    private readonly Dictionary<string, string?> _values = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, SettingDefinition>? _table;
    private readonly List<string> _warnings = [];
    private readonly List<string> _refusals = [];
    private readonly HashSet<string> _undeclaredReads = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _given = new(StringComparer.OrdinalIgnoreCase);
    private Log? _log;

    private Settings(Dictionary<string, SettingDefinition>? table) => _table = table;

    /// <summary>
    /// Reads and checks every source. Later rows of <paramref name="table"/> replace earlier ones of
    /// the same key, so a game can restate an engine setting.
    /// </summary>
    public static Settings Load(IEnumerable<SettingDefinition> table, string? settingsFile = null,
        string? environmentPrefix = null, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var rows = new Dictionary<string, SettingDefinition>(StringComparer.OrdinalIgnoreCase);
        foreach (var row in table) rows[row.Key] = row;
        var s = new Settings(rows);
        foreach (var row in rows.Values)
        {
            if (row.Default == null) continue;
            if (row.Normalise(row.Default, out _) is { } v) s._values[row.Key] = v;
            else s._warnings.Add($"The built-in default of setting '{row.Key}' ({Shown(row.Default)}) is not {row.Allowed}; it is left unset.");
        }
        if (settingsFile != null) s.ReadFile(Path.GetFullPath(settingsFile));
        if (environmentPrefix != null)
        {
            foreach (var (key, value) in FromEnvironment(environmentPrefix))
                s.Take(key, value, $"the environment ({environmentPrefix}{key})", refuse: false);
        }
        foreach (var (key, value) in overrides ?? new Dictionary<string, string?>())
            s.Take(key, value ?? "", "--set", refuse: true);
        return s;
    }

    /// <summary>Values taken as they are, with no table to check them against (tests and tools).</summary>
    public static Settings FromDictionary(IReadOnlyDictionary<string, string?> values)
    {
        var s = new Settings(null);
        foreach (var (k, v) in values) s._values[k] = v;
        return s;
    }

    /// <summary>What was repaired or ignored while reading; for the log once it exists.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>Options that were refused; the host does not start with any.</summary>
    public IReadOnlyList<string> Refusals => _refusals;

    /// <summary>From now on, a key the code reads that no table declares is said in this log.</summary>
    public void AttachLog(Log log) => _log = log;

    public string? Get(string key)
    {
        if (_table != null && !_table.ContainsKey(key)) Undeclared(key);
        return _values.GetValueOrDefault(key);
    }

    public string GetString(string key, string fallback) => Get(key) ?? fallback;

    /// <summary>Whether a source (the settings file, the environment, --set) gave the key a value, rather than the built-in default.</summary>
    public bool IsGiven(string key) => _table == null ? _values.ContainsKey(key) : _given.Contains(key);

    public int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) => Get(key)?.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => fallback,
    };

    private void ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                FileUnused(path, "it is a folder");
                return;
            }
            if (!File.Exists(path)) return;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Read at most one byte past the bound, so that an endless file (a device) costs nothing.
            var buffer = new byte[MaxFileBytes + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = f.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > MaxFileBytes)
            {
                FileUnused(path, $"it is larger than {MaxFileBytes >> 20} MiB");
                return;
            }
            bytes = buffer[..n];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileUnused(path, e.Message);
            return;
        }
        IConfigurationRoot config;
        try
        {
            config = new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            FileUnused(path, (e.InnerException ?? e).Message);
            return;
        }
        foreach (var (key, value) in Flatten(config)) Take(key, value, path, refuse: false);
    }

    private void FileUnused(string path, string why) =>
        _warnings.Add($"The settings file '{path}' is not used: {Shown(why.TrimEnd('.'))}. It is left as it is; the built-in settings stand in for it.");

    /// <summary>
    /// The variables under <paramref name="prefix"/>, named as the configuration's reader of the
    /// environment names them ("__" stands for ":", the prefix matched in any case, the last of
    /// two names that differ only in case wins), read here because loading that reader on the
    /// way to the window costs the start some 10 ms.
    /// </summary>
    internal static IEnumerable<(string Key, string Value)> FromEnvironment(string prefix)
    {
        // Plain collections of strings: their code is compiled ahead, a sorted one's is not.
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        prefix = prefix.Replace("__", ":", StringComparison.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            if (e.Key is not string name) continue;
            name = name.Replace("__", ":", StringComparison.Ordinal);
            if (!name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            found[name[prefix.Length..]] = e.Value as string ?? "";
        }
        var keys = new string[found.Count];
        found.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.OrdinalIgnoreCase);
        foreach (var k in keys) yield return (k, found[k]);
    }

    private static IEnumerable<(string Key, string Value)> Flatten(IConfiguration config)
    {
        // Nested objects and arrays come out as "a:b" keys, which no table declares.
        foreach (var (k, v) in config.AsEnumerable())
        {
            if (v != null) yield return (k, v);
        }
    }

    private void Take(string key, string raw, string source, bool refuse)
    {
        if (_table == null) return;
        if (!_table.TryGetValue(key, out var row))
        {
            string flat = key.Contains(':', StringComparison.Ordinal) ? " (settings are single values, not objects or lists)" : "";
            _warnings.Add($"Setting '{Shown(key)}' from {Shown(source)} is not a known setting{flat} and is ignored; the nearest known one is '{Nearest(key)}'.");
            return;
        }
        var value = row.Normalise(raw, out var clamped);
        if (value != null)
        {
            _values[row.Key] = value;
            _given.Add(row.Key);
            return;
        }
        string given = raw.Trim().Length == 0 ? "is empty" : $"is '{Shown(raw)}'";
        if (refuse)
        {
            _refusals.Add($"{source} {Shown(key)}={Shown(raw)}: {row.Key} {given}; it must be {row.Allowed}.");
            return;
        }
        if (clamped != null)
        {
            _values[row.Key] = clamped;
            _given.Add(row.Key);
            _warnings.Add($"Setting '{row.Key}' from {Shown(source)} {given}, outside its range {row.Range}; {clamped} is used instead.");
            return;
        }
        // A value that is not even of the right kind (an empty folder, a word for a number) is a
        // mistake no repair can guess the meaning of: the game does not start on it.
        _refusals.Add($"Setting '{row.Key}' from {Shown(source)} {given}; it must be {row.Allowed}.");
    }

    private string Nearest(string key)
    {
        string best = "";
        int bestDistance = int.MaxValue;
        var k = key.ToLowerInvariant();
        foreach (var name in _table!.Keys)
        {
            int d = Quickenshtein.Levenshtein.GetDistance(k, name.ToLowerInvariant());
            if (d < bestDistance) (best, bestDistance) = (name, d);
        }
        return best;
    }

    private void Undeclared(string key)
    {
        lock (_undeclaredReads)
        {
            if (!_undeclaredReads.Add(key)) return;
        }
        _log?.Warn($"The code reads setting '{Shown(key)}', which no settings table declares; it stays unset.");
    }

    /// <summary>Outside text as it may go into a message: one line, control characters replaced, bounded.</summary>
    private static string Shown(string s)
    {
        var b = new StringBuilder(Math.Min(s.Length, MaxShown + 1));
        foreach (var c in s)
        {
            if (b.Length == MaxShown)
            {
                b.Append('…');
                break;
            }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }
}
