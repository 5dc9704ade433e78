/*
 * Plays the part of the Google and Facebook advert networks, so a test decides what the network
 * answers and when. The Create methods make the advert objects and keep each in a list in order of
 * creation, where the test finds it, reads what was asked of it and raises its events. State
 * changes from two sides: calls such as Load, Show and Destroy set counters and flags, and some
 * Fire methods change a flag before they raise their event. Nothing ties the two together, so an
 * event can be fired for a load that was never requested.
 */
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// Advert networks that do nothing by themselves: every object records what the game asked of it,
/// and its events fire only when a test says (Fire...), on the thread the test fires them from.
/// </summary>
public sealed class ScriptedAdNetworks : IAdNetworks
{
    public List<string> GoogleAppIds { get; } = [];
    public List<ScriptedGoogleInterstitial> GoogleInterstitials { get; } = [];
    public List<ScriptedGoogleBanner> GoogleBanners { get; } = [];
    public List<ScriptedFacebookInterstitial> FacebookInterstitials { get; } = [];
    public List<ScriptedFacebookBanner> FacebookBanners { get; } = [];

    /// <summary>
    /// The newest interstitial, so after a replacement was created this names the replacement; it
    /// throws while the list is empty.
    /// </summary>
    public ScriptedGoogleInterstitial Google => GoogleInterstitials[^1];
    public ScriptedFacebookInterstitial Facebook => FacebookInterstitials[^1];
    /// <summary>
    /// Unlike its neighbours this asserts that exactly one banner was ever created: a second one
    /// fails the test that reads it.
    /// </summary>
    public ScriptedGoogleBanner GoogleBanner => Assert.Single(GoogleBanners);
    public ScriptedFacebookBanner FacebookBanner => FacebookBanners[^1];

    public void InitialiseGoogle(string appId) => GoogleAppIds.Add(appId);

    public IGoogleInterstitial CreateGoogleInterstitial(string unitId)
    {
        var g = new ScriptedGoogleInterstitial(unitId);
        GoogleInterstitials.Add(g);
        return g;
    }

    /// <summary>
    /// Only the unit and the position reach the scripted banner; the size asked for is not
    /// recorded.
    /// </summary>
    public IGoogleBannerView CreateGoogleBanner(string unitId, GoogleAdSize size, GoogleAdPosition position)
    {
        var b = new ScriptedGoogleBanner(unitId, position);
        GoogleBanners.Add(b);
        return b;
    }

    public IFacebookInterstitial CreateFacebookInterstitial(string placementId)
    {
        var f = new ScriptedFacebookInterstitial(placementId);
        FacebookInterstitials.Add(f);
        return f;
    }

    public IFacebookBanner CreateFacebookBanner(string placementId, FacebookAdSize size)
    {
        var f = new ScriptedFacebookBanner(placementId);
        FacebookBanners.Add(f);
        return f;
    }
}

public sealed class ScriptedGoogleInterstitial(string unitId) : IGoogleInterstitial
{
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Closed;
    public event Action? LeftApplication;

    public string UnitId => unitId;
    public List<GoogleAdRequest> Requests { get; } = [];
    public bool HasLoaded { get; private set; }
    public bool Destroyed { get; private set; }
    public int Shows { get; private set; }

    public void Load(GoogleAdRequest request) => Requests.Add(request);
    /// <summary>
    /// True only between FireLoaded and the next FireClosed, and not after Destroy; Load by itself
    /// leaves it false.
    /// </summary>
    public bool IsLoaded() => HasLoaded && !Destroyed;
    /// <summary>
    /// Counts the call whether or not an advert is loaded, so a show made too early can be seen
    /// too.
    /// </summary>
    public void Show() => Shows++;
    public void Destroy() => Destroyed = true;

    /// <summary>
    /// The flag is set before the event, so a handler that asks IsLoaded at once gets true.
    /// </summary>
    public void FireLoaded() { HasLoaded = true; Loaded?.Invoke(); }
    public void FireFailed(string error = "no fill") => FailedToLoad?.Invoke(error);
    /// <summary>
    /// One load serves one showing: the flag drops before the event, and only another FireLoaded
    /// raises it again.
    /// </summary>
    public void FireClosed() { HasLoaded = false; Closed?.Invoke(); }
    public void FireLeftApplication() => LeftApplication?.Invoke();
}

public sealed class ScriptedGoogleBanner(string unitId, GoogleAdPosition created) : IGoogleBannerView
{
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeftApplication;

    public string UnitId => unitId;
    public GoogleAdPosition CreatedAt { get; } = created;
    /// <summary>
    /// Starts where the banner was created and follows SetPosition, while CreatedAt keeps the first
    /// value; comparing them tells a moved banner from one created in place.
    /// </summary>
    public GoogleAdPosition Position { get; private set; } = created;
    public List<GoogleAdRequest> Requests { get; } = [];
    /// <summary>On screen as the network would have it: a loaded view shows itself.</summary>
    public bool OnScreen { get; private set; }
    public int Shows { get; private set; }

    public void Load(GoogleAdRequest request) => Requests.Add(request);
    /// <summary>
    /// FireLoaded also puts the banner on screen but leaves Shows as it is, so the counter tells an
    /// explicit show from an appearance by loading.
    /// </summary>
    public void Show() { Shows++; OnScreen = true; }
    public void Hide() => OnScreen = false;
    public void SetPosition(GoogleAdPosition position) => Position = position;

    /// <summary>
    /// OnScreen is set before the event, so a Loaded handler that calls Hide has the last word. A
    /// Hide made before the load completes is undone here.
    /// </summary>
    public void FireLoaded() { OnScreen = true; Loaded?.Invoke(); }
    public void FireFailed(string error = "no fill") => FailedToLoad?.Invoke(error);
    public void FireOpening() => Opening?.Invoke();
    public void FireClosed() => Closed?.Invoke();
    public void FireLeftApplication() => LeftApplication?.Invoke();
}

public sealed class ScriptedFacebookInterstitial(string placementId) : IFacebookInterstitial
{
    public event Action? DidLoad;
    public event Action<string>? DidFailWithError;
    public event Action? DidClose;
    public event Action? WillLogImpression;
    public event Action? DidClick;

    public string PlacementId => placementId;
    public bool IsDisposed { get; private set; }
    public SceneObject? RegisteredWith { get; private set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }

    public void Register(SceneObject owner) => RegisteredWith = owner;
    public void Load() => Loads++;
    /// <summary>
    /// Each call is counted, and the result is true unless Dispose came first; whether a load was
    /// fired makes no difference.
    /// </summary>
    public bool Show() { Shows++; return !IsDisposed; }
    /// <summary>
    /// Only sets the flag: the Fire methods still raise their events afterwards, so a test can
    /// deliver a late event to a disposed advert.
    /// </summary>
    public void Dispose() => IsDisposed = true;

    public void FireLoaded() => DidLoad?.Invoke();
    public void FireFailed(string error = "no fill") => DidFailWithError?.Invoke(error);
    public void FireClosed() => DidClose?.Invoke();
    public void FireImpression() => WillLogImpression?.Invoke();
    public void FireClick() => DidClick?.Invoke();
}

public sealed class ScriptedFacebookBanner(string placementId) : IFacebookBanner
{
    public event Action? DidLoad;
    public event Action<string>? DidFailWithError;
    public event Action? WillLogImpression;
    public event Action? DidClick;

    public string PlacementId => placementId;
    public bool IsDisposed { get; private set; }
    public SceneObject? RegisteredWith { get; private set; }
    public int Loads { get; private set; }
    /// <summary>Where the view was last put: an edge, a coordinate, or nowhere yet.</summary>
    public FacebookAdPosition? Edge { get; private set; }
    public double? Y { get; private set; }
    /// <summary>
    /// A banner placed by coordinate counts as off screen whatever its Y, as does one never shown
    /// or already disposed.
    /// </summary>
    public bool OnScreen => !IsDisposed && Edge != null;

    public void Register(SceneObject owner) => RegisteredWith = owner;
    public void Load() => Loads++;
    /// <summary>
    /// The two overloads clear each other's value, so at most one of Edge and Y is set: Show(50)
    /// after an edge leaves Y at 50 and Edge null.
    /// </summary>
    public void Show(FacebookAdPosition edge) { Edge = edge; Y = null; }
    public void Show(double y) { Y = y; Edge = null; }
    public void Dispose() => IsDisposed = true;

    public void FireLoaded() => DidLoad?.Invoke();
    public void FireFailed(string error = "no fill") => DidFailWithError?.Invoke(error);
    public void FireImpression() => WillLogImpression?.Invoke();
    public void FireClick() => DidClick?.Invoke();
}
