using Kivrane.Engine;

namespace Kivrane;

/// <summary>The edge at which a Facebook banner view is shown.</summary>
public enum FacebookAdPosition { Top, Bottom }

/// <summary>The Facebook network's banner sizes the game uses: only the one 50 pixels high.</summary>
public enum FacebookAdSize { BannerHeight50 }

/// <summary>
/// One Facebook interstitial, made for one placement id and registered with a scene object before
/// it loads. Its callbacks may come on any thread, also after it has been disposed.
/// </summary>
public interface IFacebookInterstitial
{
    event Action? DidLoad;
    event Action<string>? DidFailWithError;
    event Action? DidClose;
    event Action? WillLogImpression;
    event Action? DidClick;

    string PlacementId { get; }
    bool IsDisposed { get; }
    void Register(SceneObject owner);
    void Load();
    bool Show();
    void Dispose();
}

/// <summary>
/// One Facebook banner view for a placement id and a size. Showing it, at an edge or at a vertical
/// coordinate, puts it there; a coordinate far below the screen takes it off screen.
/// </summary>
public interface IFacebookBanner
{
    event Action? DidLoad;
    event Action<string>? DidFailWithError;
    event Action? WillLogImpression;
    event Action? DidClick;

    string PlacementId { get; }
    bool IsDisposed { get; }
    void Register(SceneObject owner);
    void Load();
    void Show(FacebookAdPosition edge);
    void Show(double y);
    void Dispose();
}
