namespace Kivrane;

/// <summary>Where a Google banner view sits: along the top or the bottom edge of the screen.</summary>
public enum GoogleAdPosition { Top, Bottom }

/// <summary>The Google network's banner sizes the game uses: only its standard one (320 by 50).</summary>
public enum GoogleAdSize { Standard }

/// <summary>What a Google load asks for: the test devices that must get test adverts.</summary>
public sealed record GoogleAdRequest(IReadOnlyList<string> TestDevices)
{
    /// <summary>The game's one request: the simulator is named as a test device.</summary>
    public static GoogleAdRequest Simulator { get; } = new(["SIMULATOR"]);
}

/// <summary>
/// One Google interstitial, made for one unit id. Its events may come on any thread, and may
/// come after the object has been destroyed; listeners must cope with both.
/// </summary>
public interface IGoogleInterstitial
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Closed;
    event Action? LeftApplication;

    string UnitId { get; }
    void Load(GoogleAdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>One Google banner view, made for a unit id, a size and an edge. Events as for interstitials.</summary>
public interface IGoogleBannerView
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeftApplication;

    string UnitId { get; }
    void Load(GoogleAdRequest request);
    void Show();
    void Hide();
    void SetPosition(GoogleAdPosition position);
}
