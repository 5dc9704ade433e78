/*
 * Writes Config as the configuration file of a new data folder, runs a ServerFixture on that
 * folder and passes requests on to it. The file must exist before the server starts, so
 * InitializeAsync writes it first. Client and RawGetAsync work only after InitializeAsync has run.
 */
namespace Kivrane.Server.Tests;

/// <summary>A server started on a data folder whose config.json sets answers for a few packages.</summary>
public sealed class ConfiguredServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Repeats the "Mi" address inside Config, which is a plain literal and cannot refer to this
    /// constant. Change both together.
    /// </summary>
    public const string MiStorePage = "https://apps.example.org/app?from=kivrane&id=";

    public const string Config = """
        {
          // Comments and trailing commas are allowed, as people write them by hand.
          "store_pages": { "Mi": "https://apps.example.org/app?from=kivrane&id=" },
          "promoted": ["com.skerrow.game", "com.kivrane.game", "com.mossbell.game"],
          "defaults": { "ShowPerc": 70 },
          "packages": {
            "com.kept.game": { "answer": "keep" },
            "com.blocked.game": { "answer": "off", "promotions": false },
            "com.quiet.game": {
              "promotions": false,
              "IsShowFB": 10,
              "BannerPriority": "facebook",
              "GoogleFullAd": "ca-app-pub-1111111111111111/2222222222",
              "IsShowAdOnSwitch": 0,
            },
          },
        }
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync sets it.
    /// </summary>
    private ServerFixture _server = null!;

    public HttpClient Client => _server.Client;

    public Task<(int Status, string Body)> RawGetAsync(string target) => _server.RawGetAsync(target);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        await File.WriteAllTextAsync(Path.Combine(_dir, AdvertConfig.FileName), Config);
        _server = new ServerFixture(0, _dir);
        await _server.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // The server is stopped first, so that it no longer uses the folder when that is deleted.
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }
}
