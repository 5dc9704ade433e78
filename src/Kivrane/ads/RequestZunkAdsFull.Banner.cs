/*
 * Keeps one banner object, _GoogleBannerTopAd, for the whole process and shows, moves, hides and
 * refreshes it. The first ShowBannerAds that is not blocked creates the banner and requests its
 * advert; later calls reuse it and change only its place. Once adverts are blocked, showing turns
 * into hiding. StartBannerRefresh runs the loop that asks the same object for new adverts.
 */
using System.Collections;
using Kivrane.Engine;

namespace Kivrane;

public sealed partial class RequestZunkAdsFull
{
    /// <summary>Puts the banner slot on screen at the top (true) or the bottom (false).</summary>
    public void ShowBannerAds(bool aIsTop)
    {
        try
        {
            GoogleAdBanner.mSizeOfbanner = FacebookAdSize.BannerHeight50;
            var banner = _GoogleBannerTopAd;
            if (StartAdsHandler.mIsFileIsBlocked)
            {
                banner?.HideGoogleBanner();
                return;
            }
            if (banner == null)
            {
                banner = new GoogleAdBanner(aIsTop);
                _GoogleBannerTopAd = banner;
                banner.SetPosition(aIsTop);
                banner.RequesGoogleAdBanner();
            }
            else banner.SetPosition(aIsTop);
            banner.ShowGoogleBannerAdd();
        }
        catch (Exception e)
        {
            Game?.Log.Error($"The banner could not be shown: {e.Message}");
        }
    }

    /// <summary>Takes the banner slot off screen.</summary>
    public void HideBannerAd()
    {
        if (StartAdsHandler.mIsFileIsBlocked) return;
        _GoogleBannerTopAd?.HideGoogleBanner();
    }

    public void HideLargeBannerAd() => HideBannerAd();

    public bool IsBannerVisible() => GoogleAdBanner.mIsBannerVisible;

    /// <summary>Every 30 seconds a fresh Facebook banner, while one of the banners is on screen.</summary>
    internal void StartBannerRefresh()
    {
        // Starting a running sequence would begin its wait anew, as the advert guard relies on, so
        // repeated calls could keep putting the refresh off.
        if (_mBannerRefresh is { IsRunning: true }) return;
        _mBannerRefresh ??= CreateSequence("banner refresh", BannerRefresh);
        _mBannerRefresh.Start();
    }

    private static IEnumerator BannerRefresh()
    {
        while (true)
        {
            yield return new WaitForSeconds(GoogleAdBanner.REFRESH_SECONDS);
            // Read after the wait, so a banner created or cleared meanwhile is taken as it now
            // stands.
            var b = _GoogleBannerTopAd;
            if (b != null && GoogleAdBanner.mIsShowingAds && (GoogleAdBanner.mIsFacebookShowing || b.isShowing)) b.LoadBanner();
        }
    }
}
