using Kivrane.Desktop.Overlays;

namespace Kivrane;

/// <summary>
/// What the two networks' interstitials share: one creative per load, shown once. Loads may be
/// asked from any thread; showing happens on the main thread, where the controller calls it.
/// </summary>
internal sealed class InterstitialCore(DesktopAdNetworks net, string network, string unit)
{
    public event Action? Loaded;
    public event Action<string>? Failed;
    public event Action? Closed;
    public event Action? Clicked;
    public event Action? Impression;

    private volatile AdCreative? _creative;
    private volatile bool _loading, _shown, _disposed;

    public string Unit => unit;
    public bool IsDisposed => _disposed;
    public bool IsLoaded => _creative != null && !_shown && !_disposed;

    public void Load()
    {
        if (_disposed) return;
        // A load while an advert is up would put a second one behind it: the networks refuse it.
        if (net.InterstitialOnScreen)
        {
            net.Raise(Failed, DesktopAdNetworks.OnScreenError);
            return;
        }
        if (_loading) return;
        _loading = true;
        _creative = null;
        _shown = false;
        net.Load(network, RequestZunkAdsFull.INTERSTITIAL, unit, c =>
        {
            _loading = false;
            if (_disposed) return;
            _creative = c;
            net.Raise(Loaded);
        }, error =>
        {
            _loading = false;
            if (!_disposed) net.Raise(Failed, error);
        });
    }

    /// <summary>Puts the loaded creative up; false (and a failure event) when there is none to show.</summary>
    public bool Show()
    {
        var c = _creative;
        string? refusal = _disposed || c == null ? DesktopAdNetworks.NotLoadedError
            : _shown ? DesktopAdNetworks.ReusedError
            : net.InterstitialOnScreen ? DesktopAdNetworks.OnScreenError
            : null;
        if (refusal != null)
        {
            net.Game.Log.Warn($"{network} interstitial {unit} not shown: {refusal}");
            net.Raise(Failed, refusal);
            return false;
        }
        _shown = true;
        net.SetInterstitialOnScreen(true);
        net.Overlays.ShowInterstitialAd(c!, () =>
        {
            net.SetInterstitialOnScreen(false);
            net.Raise(Closed);
        }, () =>
        {
            net.OpenStorePage(c!);
            net.Raise(Clicked);
        });
        net.Raise(Impression);
        return true;
    }

    public void Dispose() => _disposed = true;
}

/// <summary>
/// What the two networks' banners share: one strip at an edge of the game view, on screen while
/// it has a creative and is wanted there. Everything but <see cref="Load"/> runs on the main thread.
/// </summary>
internal sealed class BannerCore(DesktopAdNetworks net, string network, string unit, bool shownOnLoad, bool top)
{
    public event Action? Loaded;
    public event Action<string>? Failed;
    public event Action? Opening;
    public event Action? Clicked;
    public event Action? Impression;

    private BannerAdStrip? _strip;
    private AdCreative? _creative;
    private volatile bool _loading, _disposed;
    // The Google view is on screen as soon as it has loaded; the Facebook one once it is placed.
    private bool _wanted = shownOnLoad;
    private bool _top = top;
    private double? _y;
    private bool _impressed;

    public string Unit => unit;
    public bool IsDisposed => _disposed;

    public void Load()
    {
        if (_disposed || _loading) return;
        _loading = true;
        net.Load(network, RequestZunkAdsFull.BANNER, unit, c =>
        {
            _loading = false;
            if (_disposed) return;
            _creative = c;
            Update();
            net.Raise(Loaded);
        }, error =>
        {
            _loading = false;
            if (!_disposed) net.Raise(Failed, error);
        });
    }

    public void Show(bool wanted)
    {
        _wanted = wanted;
        Update();
    }

    public void PlaceAtEdge(bool atTop)
    {
        _top = atTop;
        _y = null;
        Update();
    }

    /// <summary>A vertical coordinate from the top of the view; one that does not fit the strip takes it off screen.</summary>
    public void PlaceAt(double y)
    {
        if (double.IsFinite(y) && y >= 0 && y <= BannerAdStrip.ViewHeight - BannerAdStrip.Height)
        {
            _y = y;
            _wanted = true;
        }
        else _wanted = false;
        Update();
    }

    public void Dispose()
    {
        _disposed = true;
        _strip?.Destroy();
        _strip = null;
    }

    private void Update()
    {
        if (_disposed) return;
        var c = _creative;
        bool visible = _wanted && c != null;
        if (!visible)
        {
            _strip?.Hide();
            return;
        }
        _strip ??= net.Overlays.CreateBannerAd(() =>
        {
            var shown = _creative;
            if (shown == null) return;
            net.Raise(Opening);
            net.OpenStorePage(shown);
            net.Raise(Clicked);
        });
        _strip.Show(c!, _top, _y);
        if (_impressed) return;
        _impressed = true;
        net.Raise(Impression);
    }
}
