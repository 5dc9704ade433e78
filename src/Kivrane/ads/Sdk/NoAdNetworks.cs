/*
 * Stands in for real advert networks, and is what AdNetworks.Current holds until another is set.
 * Each create call returns a new private object that keeps just its id and its listeners. A Load
 * on any of them goes through FailSoon, which queues the object's failure event on the thread
 * pool, so the caller gets its answer through the same event path as with a real network. No state
 * is shared between the objects, and no call has to come before another.
 */
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The networks of a build that has none: every load fails, a moment later on a worker thread, as
/// a network without a connection would; nothing is ever shown.
/// </summary>
public sealed class NoAdNetworks : IAdNetworks
{
    public const string NoNetworkError = "No advert network in this build";

    public void InitialiseGoogle(string appId) { }
    public IGoogleInterstitial CreateGoogleInterstitial(string unitId) => new Interstitial(unitId);
    /// <summary>
    /// Size and position are dropped, since nothing is ever drawn; the same goes for the Facebook
    /// banner's size.
    /// </summary>
    public IGoogleBannerView CreateGoogleBanner(string unitId, GoogleAdSize size, GoogleAdPosition position) => new Banner(unitId);
    public IFacebookInterstitial CreateFacebookInterstitial(string placementId) => new FbInterstitial(placementId);
    public IFacebookBanner CreateFacebookBanner(string placementId, FacebookAdSize size) => new FbBanner(placementId);

    /// <summary>
    /// Takes a function rather than the handler itself, so the event is read when the worker runs:
    /// a listener added just after Load is still told, and with none left the call does nothing. An
    /// exception from a listener would go unhandled on a pool thread and end the process.
    /// </summary>
    private static void FailSoon(Func<Action<string>?> handler) =>
        ThreadPool.QueueUserWorkItem(_ => handler()?.Invoke(NoNetworkError));

    private sealed class Interstitial(string unitId) : IGoogleInterstitial
    {
        /// <summary>
        /// Empty accessors accept a subscription and drop it, as this event is never raised; no
        /// reference to the listener is kept.
        /// </summary>
        public event Action? Loaded { add { } remove { } }
        public event Action<string>? FailedToLoad;
        public event Action? Closed { add { } remove { } }
        public event Action? LeftApplication { add { } remove { } }
        public string UnitId => unitId;
        public void Load(GoogleAdRequest request) => FailSoon(() => FailedToLoad);
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
    }

    private sealed class Banner(string unitId) : IGoogleBannerView
    {
        public event Action? Loaded { add { } remove { } }
        public event Action<string>? FailedToLoad;
        public event Action? Opening { add { } remove { } }
        public event Action? Closed { add { } remove { } }
        public event Action? LeftApplication { add { } remove { } }
        public string UnitId => unitId;
        public void Load(GoogleAdRequest request) => FailSoon(() => FailedToLoad);
        public void Show() { }
        public void Hide() { }
        public void SetPosition(GoogleAdPosition position) { }
    }

    private sealed class FbInterstitial(string placementId) : IFacebookInterstitial
    {
        public event Action? DidLoad { add { } remove { } }
        public event Action<string>? DidFailWithError;
        public event Action? DidClose { add { } remove { } }
        public event Action? WillLogImpression { add { } remove { } }
        public event Action? DidClick { add { } remove { } }
        public string PlacementId => placementId;
        /// <summary>
        /// Only records the call: a Load already queued, or made later, still reports its failure.
        /// </summary>
        public bool IsDisposed { get; private set; }
        public void Register(SceneObject owner) { }
        public void Load() => FailSoon(() => DidFailWithError);
        /// <summary>
        /// False tells the caller nothing went up; no failure event accompanies it.
        /// </summary>
        public bool Show() => false;
        public void Dispose() => IsDisposed = true;
    }

    private sealed class FbBanner(string placementId) : IFacebookBanner
    {
        public event Action? DidLoad { add { } remove { } }
        public event Action<string>? DidFailWithError;
        public event Action? WillLogImpression { add { } remove { } }
        public event Action? DidClick { add { } remove { } }
        public string PlacementId => placementId;
        public bool IsDisposed { get; private set; }
        public void Register(SceneObject owner) { }
        public void Load() => FailSoon(() => DidFailWithError);
        public void Show(FacebookAdPosition edge) { }
        public void Show(double y) { }
        public void Dispose() => IsDisposed = true;
    }
}
