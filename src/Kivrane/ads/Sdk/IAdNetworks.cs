namespace Kivrane;

/// <summary>
/// Where the advert controller gets its network objects from. The game sets one at start
/// (<see cref="Current"/>); every object it hands out is new.
/// </summary>
public interface IAdNetworks
{
    void InitialiseGoogle(string appId);
    IGoogleInterstitial CreateGoogleInterstitial(string unitId);
    IGoogleBannerView CreateGoogleBanner(string unitId, GoogleAdSize size, GoogleAdPosition position);
    IFacebookInterstitial CreateFacebookInterstitial(string placementId);
    IFacebookBanner CreateFacebookBanner(string placementId, FacebookAdSize size);
}

public static class AdNetworks
{
    private static IAdNetworks _current = new NoAdNetworks();

    /// <summary>The networks in use; read when the controller makes an object, so set it before the first frame.</summary>
    public static IAdNetworks Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
