/*
 * Turns a request for an advert into a creative with a decoded picture and reports the outcome to
 * whoever asked. Load queues a request; at each frame's end Pump starts the queued ones and moves
 * each running one through three waits: the host's answer, the picture's bytes, the decoded
 * sprite. AdCreative.TryRead checks the answer in between, and Finish hands over the creative or
 * an error text. The nested Google and Facebook classes hold no state beyond a core object, to
 * which they translate their network's interface. Worker threads may add to the queue, while the
 * running loads and their numbers belong to Pump.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Kivrane.Desktop;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The two advert networks of the desktop game, played by the advert host (<see cref="ServerHosts.Ads"/>).
/// A load asks the host for a creative and then fetches its picture, both through the game's HTTP
/// service, stepped at the end of each frame so the frame never waits for them. What the advert
/// objects tell the game comes on a worker thread, as the phone networks' callbacks do.
/// Interstitials are drawn as a full-window overlay, banners as a strip at an edge of the view.
/// </summary>
public sealed class DesktopAdNetworks : IAdNetworks
{
    /// <summary>
    /// Given to the failure callback when the host answers without an error but with an empty body.
    /// </summary>
    public const string NoFillError = "no fill";
    public const string ReusedError = "the advert was already shown; load a new one";
    public const string NotLoadedError = "the advert has not loaded";
    public const string OnScreenError = "an advert is on screen";

    /// <summary>
    /// The hand-over point between threads: Load adds here from wherever it is called, and Pump
    /// moves the entries to _fetches, which needs no lock because it is used on the main thread
    /// alone.
    /// </summary>
    private readonly ConcurrentQueue<Fetch> _starts = new();
    private readonly List<Fetch> _fetches = [];
    // Loads are numbered per network and format, so the host's answers are the same in every run.
    private readonly long[] _loads = new long[4];
    /// <summary>
    /// Volatile because advert listeners run on worker threads and must see the latest value if
    /// they ask.
    /// </summary>
    private volatile bool _interstitialOnScreen;

    public DesktopAdNetworks(Game game, DesktopOverlays overlays)
    {
        Game = game;
        Overlays = overlays;
        game.FrameEnded += Pump;
    }

    internal Game Game { get; }
    internal DesktopOverlays Overlays { get; }

    /// <summary>Whether an interstitial of either network is up now.</summary>
    public bool InterstitialOnScreen => _interstitialOnScreen;

    /// <summary>
    /// Only logs: loads go through the game's HTTP service, so nothing has to be set up before the
    /// first one.
    /// </summary>
    public void InitialiseGoogle(string appId) => Game.Log.Info($"Google advert network ready for {appId}.");

    public IGoogleInterstitial CreateGoogleInterstitial(string unitId) => new GoogleInterstitial(new InterstitialCore(this, RequestZunkAdsFull.GOOGLE, unitId));

    /// <summary>
    /// A Google banner shows itself as soon as it has loaded, which is why the controller's Update
    /// hides it again while a Facebook banner is up.
    /// </summary>
    public IGoogleBannerView CreateGoogleBanner(string unitId, GoogleAdSize size, GoogleAdPosition position) =>
        new GoogleBanner(new BannerCore(this, RequestZunkAdsFull.GOOGLE, unitId, shownOnLoad: true, top: position == GoogleAdPosition.Top));

    public IFacebookInterstitial CreateFacebookInterstitial(string placementId) => new FacebookInterstitial(new InterstitialCore(this, RequestZunkAdsFull.FACEBOOK, placementId));

    /// <summary>
    /// A Facebook banner stays off screen until Show is called, and that call also names its place,
    /// so the edge given here is just a starting value.
    /// </summary>
    public IFacebookBanner CreateFacebookBanner(string placementId, FacebookAdSize size) =>
        new FacebookBanner(new BannerCore(this, RequestZunkAdsFull.FACEBOOK, placementId, shownOnLoad: false, top: false));

    // ---- callbacks -------------------------------------------------------------------------------

    /// <summary>Calls a listener on a worker thread; a fault in it is logged, never thrown into the pool.</summary>
    internal void Raise(Action? listener)
    {
        // An event without subscribers is null, and then no work is queued.
        if (listener == null) return;
        // An exception that escaped a pool thread would end the process, hence the catch inside.
        // Two calls in a row may run in either order or at the same time, so listeners must not
        // count on their sequence.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { listener(); }
            catch (Exception e) { Game.Log.Error($"An advert listener failed: {e.Message}"); }
        });
    }

    internal void Raise(Action<string>? listener, string error)
    {
        // The null check has to come before the wrapping: the lambda itself is never null, so the
        // other overload could not tell that nobody listens.
        if (listener != null) Raise(() => listener(error));
    }

    internal void SetInterstitialOnScreen(bool on) => _interstitialOnScreen = on;

    /// <summary>Opens the promoted game's page as the platform opens any address.</summary>
    internal void OpenStorePage(AdCreative ad)
    {
        Game.Trace.Event(Game.FrameIndex, "ad-click", ("id", ad.Id), ("url", ad.Click));
        AlertHandlerPlugin.GetInstance().OpenUrl(ad.Click);
    }

    // ---- loading ---------------------------------------------------------------------------------

    /// <summary>
    /// Asks for one creative. Exactly one of the two answers comes, on the main thread at the end
    /// of a later frame. May be called from any thread.
    /// </summary>
    internal void Load(string network, string format, string unit, Action<AdCreative> loaded, Action<string> failed) =>
        _starts.Enqueue(new Fetch(network, format, unit, loaded, failed));

    /// <summary>
    /// Starts everything queued, then gives each running load one step. A load started here gets
    /// its first step in the same call.
    /// </summary>
    private void Pump()
    {
        while (_starts.TryDequeue(out var f)) Start(f);
        // Runs backwards so that removing entry i does not shift the entries still to be visited.
        // A callback that asks for another advert adds to _starts, not to this list, so the loop
        // is not disturbed and the new load starts at the next frame's end.
        for (int i = _fetches.Count - 1; i >= 0; i--)
        {
            bool over;
            try { over = Advance(_fetches[i]); }
            catch (Exception e)
            {
                // Counts as answered, so the entry is removed instead of throwing again on each
                // later frame. A fault inside the decoding task also arrives here, through its
                // Result.
                over = true;
                Finish(_fetches[i], null, "the advert could not be read: " + e.Message);
            }
            if (over) _fetches.RemoveAt(i);
        }
    }

    private void Start(Fetch f)
    {
        // Gives 0 for a Google interstitial, 1 for a Google banner, 2 for a Facebook interstitial
        // and 3 for a Facebook banner. A network name other than Google's counts as Facebook, and
        // a format other than interstitial as banner.
        int slot = (f.Network == RequestZunkAdsFull.GOOGLE ? 0 : 2) + (f.Format == RequestZunkAdsFull.INTERSTITIAL ? 0 : 1);
        // The number is taken before it is raised, so the first load of each kind sends n=0, the
        // second n=1. Failed loads use up a number too.
        long n = _loads[slot]++;
        string package = AlertHandlerPlugin.GetInstance().GetPackageName();
        // The unit and package are escaped because a character such as & in them would otherwise
        // split the query; the second Google banner load asks for /ads/google/banner with n=1.
        string url = string.Concat(ServerHosts.Ads, "/ads/", f.Network, "/", f.Format,
            "?unit=", Uri.EscapeDataString(f.Unit), "&n=", n.ToString(CultureInfo.InvariantCulture), "&p=", Uri.EscapeDataString(package));
        f.Ask = Game.Http.Get(url);
        _fetches.Add(f);
    }

    /// <summary>One step of a load; true once it has answered.</summary>
    private bool Advance(Fetch f)
    {
        // The fields tell how far the load has come: no Picture means the host's answer is
        // awaited, a Picture without Decoding means the bytes are, and both set means the sprite
        // is. A call passes at most one of these waits.
        if (f.Picture == null)
        {
            var ask = f.Ask!;
            if (!ask.IsDone) return false;
            if (ask.Error != null) return Finish(f, null, "the advert host failed: " + ask.Error);
            // 204: the network had nothing to show.
            if (ask.Bytes.Length == 0) return Finish(f, null, NoFillError);
            if (!AdCreative.TryRead(ask.Bytes, out var creative, out var why)) return Finish(f, null, "the advert host's answer cannot be read: " + why);
            // Kept until the picture is decoded, since the callback needs both together.
            f.Creative = creative;
            f.Picture = Game.Http.Get(creative!.Image);
            return false;
        }
        if (f.Decoding == null)
        {
            var picture = f.Picture;
            if (!picture.IsDone) return false;
            if (picture.Error != null) return Finish(f, null, "the advert's picture could not be fetched: " + picture.Error);
            // A full-window picture takes a while to decode: not on the frame's thread.
            string url = picture.Url;
            byte[] bytes = picture.Bytes;
            // The task works on the two locals and leaves the Fetch alone, so the Fetch's fields
            // are still changed on the main thread only.
            f.Decoding = Task.Run(() =>
            {
                var sprite = ImageDecoder.Decode(url, bytes, out var reason);
                return (sprite, reason);
            });
            return false;
        }
        // Without this check, reading Result below would block the frame until the decoding ended.
        if (!f.Decoding.IsCompleted) return false;
        var (decoded, why2) = f.Decoding.Result;
        if (decoded == null) return Finish(f, null, "the advert's picture cannot be shown: " + why2);
        // The creative read from the answer is not changed; the listener gets a copy that carries
        // the sprite.
        return Finish(f, f.Creative! with { Picture = decoded }, null);
    }

    /// <summary>
    /// Gives the one answer of a load: a creative means success, and with null the error must be
    /// set. It returns true in both cases so that Advance can pass the result straight on and Pump
    /// drops the entry.
    /// </summary>
    private bool Finish(Fetch f, AdCreative? creative, string? error)
    {
        if (creative != null) f.Loaded(creative);
        else
        {
            Game.Log.Info($"{f.Network} {f.Format} advert for {f.Unit} not loaded: {error}");
            f.Failed(error!);
        }
        return true;
    }

    /// <summary>
    /// The request and its progress: the first five values are fixed on creation, the other four
    /// are filled in as the load moves on, Ask first, then Creative and Picture, then Decoding.
    /// </summary>
    private sealed class Fetch(string network, string format, string unit, Action<AdCreative> loaded, Action<string> failed)
    {
        public string Network { get; } = network;
        public string Format { get; } = format;
        public string Unit { get; } = unit;
        public Action<AdCreative> Loaded { get; } = loaded;
        public Action<string> Failed { get; } = failed;
        public Download? Ask { get; set; }
        public Download? Picture { get; set; }
        public AdCreative? Creative { get; set; }
        public Task<(Sprite? Sprite, string? Reason)>? Decoding { get; set; }
    }

    // ---- the SDK-shaped objects --------------------------------------------------------------------

    private sealed class GoogleInterstitial(InterstitialCore core) : IGoogleInterstitial
    {
        /// <summary>
        /// Subscriptions go straight to the core, so the core raises the events and this wrapper
        /// has nothing to forward.
        /// </summary>
        public event Action? Loaded { add => core.Loaded += value; remove => core.Loaded -= value; }
        public event Action<string>? FailedToLoad { add => core.Failed += value; remove => core.Failed -= value; }
        public event Action? Closed { add => core.Closed += value; remove => core.Closed -= value; }
        public event Action? LeftApplication { add => core.Clicked += value; remove => core.Clicked -= value; }
        public string UnitId => core.Unit;
        public void Load(GoogleAdRequest request) => core.Load();
        public bool IsLoaded() => core.IsLoaded;
        /// <summary>
        /// The Google interface returns nothing, so a refusal by the core is not reported here;
        /// callers ask IsLoaded first, as the controller does.
        /// </summary>
        public void Show() => core.Show();
        public void Destroy() => core.Dispose();
    }

    /// <summary>
    /// Same core as the Google interstitial, but this interface also reports impressions, returns
    /// whether Show succeeded and tells whether it was disposed.
    /// </summary>
    private sealed class FacebookInterstitial(InterstitialCore core) : IFacebookInterstitial
    {
        public event Action? DidLoad { add => core.Loaded += value; remove => core.Loaded -= value; }
        public event Action<string>? DidFailWithError { add => core.Failed += value; remove => core.Failed -= value; }
        public event Action? DidClose { add => core.Closed += value; remove => core.Closed -= value; }
        public event Action? WillLogImpression { add => core.Impression += value; remove => core.Impression -= value; }
        public event Action? DidClick { add => core.Clicked += value; remove => core.Clicked -= value; }
        public string PlacementId => core.Unit;
        public bool IsDisposed => core.IsDisposed;
        /// <summary>
        /// Nothing to do: the core takes no owner object.
        /// </summary>
        public void Register(SceneObject owner) { }
        public void Load() => core.Load();
        public bool Show() => core.Show();
        public void Dispose() => core.Dispose();
    }

    private sealed class GoogleBanner(BannerCore core) : IGoogleBannerView
    {
        public event Action? Loaded { add => core.Loaded += value; remove => core.Loaded -= value; }
        public event Action<string>? FailedToLoad { add => core.Failed += value; remove => core.Failed -= value; }
        public event Action? Opening { add => core.Opening += value; remove => core.Opening -= value; }
        /// <summary>
        /// The interface asks for this event, but the accessors drop the subscriber, so a handler
        /// added here is never called.
        /// </summary>
        public event Action? Closed { add { } remove { } }
        public event Action? LeftApplication { add => core.Clicked += value; remove => core.Clicked -= value; }
        public string UnitId => core.Unit;
        public void Load(GoogleAdRequest request) => core.Load();
        public void Show() => core.Show(true);
        /// <summary>
        /// Hiding leaves the core and its subscriptions in place, so a later Show works on the same
        /// banner.
        /// </summary>
        public void Hide() => core.Show(false);
        public void SetPosition(GoogleAdPosition position) => core.PlaceAtEdge(position == GoogleAdPosition.Top);
    }

    private sealed class FacebookBanner(BannerCore core) : IFacebookBanner
    {
        public event Action? DidLoad { add => core.Loaded += value; remove => core.Loaded -= value; }
        public event Action<string>? DidFailWithError { add => core.Failed += value; remove => core.Failed -= value; }
        public event Action? WillLogImpression { add => core.Impression += value; remove => core.Impression -= value; }
        public event Action? DidClick { add => core.Clicked += value; remove => core.Clicked -= value; }
        public string PlacementId => core.Unit;
        public bool IsDisposed => core.IsDisposed;
        public void Register(SceneObject owner) { }
        public void Load() => core.Load();
        public void Show(FacebookAdPosition edge)
        {
            // The edge is set before showing, so the strip does not first appear at its earlier
            // place.
            core.PlaceAtEdge(edge == FacebookAdPosition.Top);
            core.Show(true);
        }
        public void Show(double y) => core.PlaceAt(y);
        public void Dispose() => core.Dispose();
    }
}

/// <summary>One creative as the advert host describes it, and, once fetched, its picture.</summary>
public sealed record AdCreative(string Id, string Package, string Name, string Image, string Click, bool Test, int Width, int Height)
{
    /// <summary>
    /// Null in what TryRead returns; the load fills it in before it hands the creative to its
    /// listener.
    /// </summary>
    public Sprite? Picture { get; init; }

    /// <summary>Reads the host's answer; the two addresses must be absolute http or https addresses.</summary>
    public static bool TryRead(byte[] json, out AdCreative? creative, out string? why)
    {
        // Set first so that each failing return leaves the caller with null.
        creative = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            // Must come before the lookups below: TryGetProperty on an array or a number throws
            // InvalidOperationException, which the catch here does not cover.
            if (r.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            string? Text(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // Missing, non-numeric, fractional or too large values become 0 instead of failing the
            // advert: 320 gives 320, while 320.5 and 3000000000 give 0.
            int Size(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;
            string? id = Text("id"), image = Text("image"), click = Text("click");
            if (string.IsNullOrEmpty(id)) { why = "no id"; return false; }
            if (!IsWebAddress(image)) { why = "the picture's address is not an http or https address"; return false; }
            if (!IsWebAddress(click)) { why = "the store page is not an http or https address"; return false; }
            // Only the JSON literal true counts; the text "true" or the number 1 leaves it false.
            bool test = r.TryGetProperty("test", out var t) && t.ValueKind == JsonValueKind.True;
            // Package and name are optional and become empty, unlike the id and the two addresses
            // checked above.
            creative = new AdCreative(id, Text("package") ?? "", Text("name") ?? "", image!, click!, test, Size("width"), Size("height"));
            why = null;
            return true;
        }
        catch (JsonException e)
        {
            // Malformed JSON is an ordinary failed load, so it becomes a reason for the log
            // instead of an exception.
            why = "not JSON: " + e.Message;
            return false;
        }
    }

    private static bool IsWebAddress(string? s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
