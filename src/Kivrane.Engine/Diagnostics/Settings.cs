using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Kivrane.Engine;

/// <summary>
/// Settings: defaults given by the game, then a settings file, then environment variables with a
/// prefix, then <c>--set KEY=VALUE</c> options; the later source wins. Keys are flat names.
/// </summary>
public sealed class Settings
{
    private readonly IConfiguration _config;

    public Settings(IReadOnlyDictionary<string, string?> defaults, string? settingsFile = null,
        string? environmentPrefix = null, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var b = new ConfigurationBuilder().AddInMemoryCollection(defaults);
        if (settingsFile != null && File.Exists(settingsFile))
            b.AddJsonFile(Path.GetFullPath(settingsFile), optional: true, reloadOnChange: false);
        if (environmentPrefix != null) b.AddEnvironmentVariables(environmentPrefix);
        if (overrides != null) b.AddInMemoryCollection(overrides);
        _config = b.Build();
    }

    public static Settings FromDictionary(IReadOnlyDictionary<string, string?> values) => new(values);

    public string? Get(string key) => _config[key];

    public string GetString(string key, string fallback) => _config[key] ?? fallback;

    public int GetInt(string key, int fallback) =>
        int.TryParse(_config[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public float GetFloat(string key, float fallback) =>
        float.TryParse(_config[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) => _config[key]?.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => fallback,
    };
}
