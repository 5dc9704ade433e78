namespace Kivrane;

/// <summary>
/// The one banner slot, filled by a Google or a Facebook banner view. Made by the first show of
/// the process and kept for the rest of it. With Google first only the Google view exists; with
/// Facebook first a fresh Facebook view replaces the Google one on screen whenever it loads, and
/// the Google view stands in while Facebook fails.
/// </summary>
public sealed class GoogleAdBanner
{
    public const double REFRESH_SECONDS = 30;
    /// <summary>A vertical coordinate far below any screen: a Facebook view shown there is off screen.</summary>
    public const double OFF_SCREEN_Y = 10000;

    public static volatile bool mIsShowOnGoogleAdmobBanner = true;
    public static bool mIsOnTop;
    public static volatile bool mIsShowingAds;
    public static volatile bool mIsFacebookLoaded;
    public static volatile bool mIsFacebookShowing;
    public static volatile bool mIsAdmobLoaded;
    public static volatile bool mIsBannerVisible;
    public static FacebookAdSize mSizeOfbanner = FacebookAdSize.BannerHeight50;

    public IGoogleBannerView? bannerView;
    public volatile IFacebookBanner? adViewAudience;
    public GoogleAdPosition _GooleAdPosition;
    public volatile bool isShowing;

    internal static void ResetStatics()
    {
        mIsShowOnGoogleAdmobBanner = true;
        mIsOnTop = false;
        mIsShowingAds = false;
        mIsFacebookLoaded = false;
        mIsFacebookShowing = false;
        mIsAdmobLoaded = false;
        mIsBannerVisible = false;
        mSizeOfbanner = FacebookAdSize.BannerHeight50;
    }

    private static bool Live(IFacebookBanner? v) => v != null && !v.IsDisposed;
    private static FacebookAdPosition Edge => mIsOnTop ? FacebookAdPosition.Top : FacebookAdPosition.Bottom;
    private static void Ad(string network, string action) => RequestZunkAdsFull.Ad(network, RequestZunkAdsFull.BANNER, action);

    public GoogleAdBanner(bool isTop)
    {
        mIsOnTop = isTop;
        _GooleAdPosition = isTop ? GoogleAdPosition.Top : GoogleAdPosition.Bottom;
        HideGoogleBanner();
        if (!mIsShowOnGoogleAdmobBanner) RequestZunkAdsFull.Instance?.StartBannerRefresh();
    }

    public void RequesGoogleAdBanner()
    {
        if (bannerView != null) return;
        var v = AdNetworks.Current.CreateGoogleBanner(StartAdsHandler.GetGoogleBannerId(), GoogleAdSize.Standard, _GooleAdPosition);
        bannerView = v;
        // The network puts a loaded view on screen by itself.
        v.Loaded += () =>
        {
            isShowing = true;
            mIsAdmobLoaded = true;
            RequestZunkAdsFull.OnMainThread(() => Ad(RequestZunkAdsFull.GOOGLE, "loaded"));
        };
        v.FailedToLoad += error =>
        {
            mIsAdmobLoaded = false;
            RequestZunkAdsFull.OnMainThread(() =>
            {
                RequestZunkAdsFull.Log("Google banner failed to load: " + error);
                Ad(RequestZunkAdsFull.GOOGLE, "failed");
            });
        };
        v.LeftApplication += () => RequestZunkAdsFull.OnMainThread(() => Ad(RequestZunkAdsFull.GOOGLE, "clicked"));
        Ad(RequestZunkAdsFull.GOOGLE, "load");
        v.Load(GoogleAdRequest.Simulator);
        if (!mIsShowOnGoogleAdmobBanner) LoadBanner();
    }

    public void SetPosition(bool aIsTop)
    {
        mIsOnTop = aIsTop;
        var g = bannerView;
        if (g == null) return;
        // Only a Facebook view that is meant to be on screen moves to the new edge: placing one puts
        // it on screen, and a view loaded while banners were hidden would cover the Google one.
        var f = adViewAudience;
        bool moveFacebook = Live(f) && mIsFacebookShowing;
        if (aIsTop)
        {
            if (moveFacebook) f!.Show(FacebookAdPosition.Top);
            g.SetPosition(GoogleAdPosition.Top);
        }
        else
        {
            g.SetPosition(GoogleAdPosition.Bottom);
            if (moveFacebook) f!.Show(FacebookAdPosition.Bottom);
        }
    }

    public void ShowGoogleBannerAdd()
    {
        try
        {
            mIsShowingAds = true;
            var f = adViewAudience;
            if (Live(f) && mIsFacebookLoaded)
            {
                mIsFacebookShowing = true;
                Ad(RequestZunkAdsFull.FACEBOOK, "show");
                f!.Show(Edge);
                return;
            }
            if (isShowing) return;
            isShowing = true;
            var g = bannerView;
            if (g != null)
            {
                mIsBannerVisible = true;
                Ad(RequestZunkAdsFull.GOOGLE, "show");
                g.Show();
            }
        }
        catch (Exception e)
        {
            RequestZunkAdsFull.Log("The banner could not be shown: " + e.Message);
        }
    }

    public void HideGoogleBanner() => Hide(always: true);

    /// <summary>As <see cref="HideGoogleBanner"/>, but banners stay wanted unless a view was there to hide.</summary>
    public void HideOnlyGoogleBanner() => Hide(always: false);

    private void Hide(bool always)
    {
        try
        {
            if (always) mIsShowingAds = false;
            var f = adViewAudience;
            if (Live(f))
            {
                mIsShowingAds = false;
                if (mIsFacebookShowing) Ad(RequestZunkAdsFull.FACEBOOK, "hide");
                f!.Show(OFF_SCREEN_Y);
                mIsFacebookShowing = false;
            }
            var g = bannerView;
            if (g != null)
            {
                mIsShowingAds = false;
                if (isShowing) Ad(RequestZunkAdsFull.GOOGLE, "hide");
                isShowing = false;
                mIsBannerVisible = false;
                g.Hide();
            }
        }
        catch (Exception e)
        {
            RequestZunkAdsFull.Log("The banner could not be hidden: " + e.Message);
        }
    }

    public void HideGoogleBannerFromUpdate()
    {
        var g = bannerView;
        if (g == null || !isShowing) return;
        try
        {
            isShowing = false;
            mIsBannerVisible = false;
            Ad(RequestZunkAdsFull.GOOGLE, "hide");
            g.Hide();
        }
        catch (Exception e)
        {
            RequestZunkAdsFull.Log("The banner could not be hidden: " + e.Message);
        }
    }

    /// <summary>Loads a fresh Facebook view; the one before it goes once this one has answered.</summary>
    public void LoadBanner()
    {
        var previous = adViewAudience;
        var v = AdNetworks.Current.CreateFacebookBanner(ZunkAdsId.FACEBOOK_BANNER_ID, mSizeOfbanner);
        adViewAudience = v;
        var owner = RequestZunkAdsFull.AdsObject;
        if (owner != null) v.Register(owner);
        v.DidLoad += () => RequestZunkAdsFull.OnMainThread(() => FacebookLoaded(v, previous));
        v.DidFailWithError += error => RequestZunkAdsFull.OnMainThread(() => FacebookFailed(v, previous, error));
        v.WillLogImpression += () => RequestZunkAdsFull.OnMainThread(() => RequestZunkAdsFull.Log("Banner logged impression."));
        v.DidClick += () => RequestZunkAdsFull.OnMainThread(() =>
        {
            RequestZunkAdsFull.Log("Banner clicked.");
            Ad(RequestZunkAdsFull.FACEBOOK, "clicked");
        });
        Ad(RequestZunkAdsFull.FACEBOOK, "load");
        v.Load();
    }

    private void FacebookLoaded(IFacebookBanner v, IFacebookBanner? previous)
    {
        // A view replaced before it answered is the next one's previous view and goes with it.
        if (adViewAudience != v || v.IsDisposed) return;
        Ad(RequestZunkAdsFull.FACEBOOK, "loaded");
        bool wanted = mIsShowingAds;
        HideOnlyGoogleBanner();
        if (Live(previous)) previous!.Dispose();
        if (!wanted) return;
        mIsShowingAds = true;
        mIsFacebookShowing = true;
        mIsFacebookLoaded = true;
        Ad(RequestZunkAdsFull.FACEBOOK, "show");
        v.Show(Edge);
    }

    private void FacebookFailed(IFacebookBanner v, IFacebookBanner? previous, string error)
    {
        if (adViewAudience != v || v.IsDisposed) return;
        Ad(RequestZunkAdsFull.FACEBOOK, "failed");
        if (Live(previous)) previous!.Dispose();
        // A view that failed has nothing to show; placing it at the edge would only cover the Google one.
        v.Dispose();
        if (!mIsShowingAds) return;
        RequestZunkAdsFull.Log("Banner failed to load with error: " + error);
        mIsFacebookLoaded = false;
        mIsFacebookShowing = false;
        (RequestZunkAdsFull.GetInstance() ?? RequestZunkAdsFull.Instance)?.ShowBannerAds(mIsOnTop);
    }

    /// <summary>Lets the Facebook view go when the controller goes.</summary>
    public void Release()
    {
        var f = adViewAudience;
        if (Live(f)) f!.Dispose();
    }
}
