using System.Collections;
using Kivrane.Engine;

namespace Kivrane;

public delegate void TextureLoadedDelegate(Sprite aTexture);

/// <summary>
/// The maker's own adverts: the pictures of its other games, one at a time. The first loader of
/// the process reads the promotion list from the content host, leaves out the games already on
/// this computer, and fetches the picture of the current game; the dialogs show it and ask for
/// the next one when they close. Where the rotation stands is stored as "counter", so the next
/// start shows the next game. It lives on "textureloader" (tag "textureloadertag") and outlives
/// the scene that made it.
/// </summary>
public sealed class TextureLoader : Component
{
    /// <summary>The folder of the pictures on the content host; a game's picture is its package id + ".png".</summary>
    public const string ADS_IMAGE_BASE_URL = ZunkUrl.ZUNK_BASE_ADS_IMAGE_URL;
    public const string PaidPicture = "ZunkAdsDialog/paid";
    public const string CounterKey = "counter";
    public const string ObjectName = "textureloader";
    public const string ObjectTag = "textureloadertag";
    public const string AdsImageName = "zunk_ads_image";
    /// <summary>The size the server's pictures are drawn at; a picture of another size is still shown as it is.</summary>
    public const int PictureWidth = 400, PictureHeight = 344;
    /// <summary>Shorter pieces of the list cannot be a package id.</summary>
    private const int MinPackageLength = 10;

    /// <summary>The list has been asked for in this process; later loaders leave the work to the first.</summary>
    public static bool mIsExecuteStart;
    private static TextureLoader? _mWorking;

    /// <summary>The current promotion picture; none while one is loading.</summary>
    public Sprite? mLoadedTexture;
    /// <summary>The package ids to promote, in the list's order.</summary>
    public List<string> mClickUrl = [];
    public int mIndexOfAds;
    /// <summary>The dialogs' handlers for a picture that arrives while they are open; emptied on every rotation.</summary>
    public readonly ListenerList<TextureLoadedDelegate> mTextureLoadEvent = new();

    private TimedSequence? _mPictureLoad;

    internal static void ResetStatics()
    {
        mIsExecuteStart = false;
        _mWorking = null;
    }

    /// <summary>The loader the dialogs reach: the one tagged "textureloadertag", else the one named "textureloader".</summary>
    public static TextureLoader? Find()
    {
        var game = Game.Current;
        return (game.FindWithTag(ObjectTag) ?? game.Find(ObjectName))?.GetComponent<TextureLoader>();
    }

    public override void Start()
    {
        // The menu that holds this object is loaded again after every run. Each copy would be
        // kept alive as well and pile up, one more object per visit, while the dialogs could
        // find a copy without the list; so a copy steps aside for the loader already there.
        if (_mWorking != null && _mWorking != this && SceneObject.Exists(_mWorking.GameObject))
        {
            Game!.Destroy(GameObject);
            return;
        }
        _mWorking = this;
        GameObject.KeepAlive();
        mLoadedTexture = Game!.Resources.LoadSprite(PaidPicture);
        if (mIsExecuteStart || PaidFileHandler.mIsFileIsBlocked) return;
        mLoadedTexture = null;
        mIsExecuteStart = true;
        StartSequence(LoadPromotionList(), nameof(LoadPromotionList));
    }

    public Sprite? GetZunkAdvertisemetTexture() => mLoadedTexture;

    /// <summary>Puts the current picture on the image of the named object; without a picture, nothing changes.</summary>
    public void SetTextureOnObject(string aObjectName)
    {
        if (mLoadedTexture == null) return;
        Game.Current.Find(aObjectName)?.GetComponentInChildren<UIImage>()?.SetSprite(mLoadedTexture);
    }

    private IEnumerator LoadPromotionList()
    {
        var game = Game!;
        using var download = game.Http.Get(ServerHosts.Content + ZunkUrl.ZUNK_PROMO_XML_URL);
        yield return download;
        mClickUrl = [];
        if (download.Error == null) mClickUrl = ReadPromotionList(download.Text, IsInstalled);
        else game.Log.Debug($"Promotion list not loaded: {download.Error}");
        if (mClickUrl.Count == 0)
        {
            game.Log.Info("No promotion to show: the list is empty or could not be read.");
            yield break;
        }
        mIndexOfAds = PreferenceStore.GetInt(CounterKey, 0);
        if (mIndexOfAds < 0 || mIndexOfAds >= mClickUrl.Count)
        {
            mIndexOfAds = 0;
            PreferenceStore.SetInt(CounterKey, 0);
        }
        LoadCurrentPicture();
    }

    private static bool IsInstalled(string package) => AlertHandlerPlugin.GetInstance().IsPackageInstalled(package);

    /// <summary>
    /// The package ids of a promotion list, in document order: a root "xml" holding one
    /// "ClickUrl" per game. Pieces too short to be a package id and installed packages are left out.
    /// </summary>
    public static List<string> ReadPromotionList(string aText, Func<string, bool> isInstalled)
    {
        var text = aText.Replace("</ClickUrl>", "#", StringComparison.Ordinal)
            .Replace("<ClickUrl>", "", StringComparison.Ordinal)
            .Replace("<xml>", "", StringComparison.Ordinal)
            .Replace("</xml>", "", StringComparison.Ordinal)
            .Trim()
            .Replace(" ", "", StringComparison.Ordinal);
        var kept = new List<string>();
        foreach (var raw in text.Split('#'))
        {
            var piece = raw.Trim();
            if (piece.Length > MinPackageLength && !isInstalled(piece)) kept.Add(piece);
        }
        return kept;
    }

    /// <summary>Moves on to the next game of the list and fetches its picture.</summary>
    public void reloadTexture()
    {
        if (PaidFileHandler.mIsFileIsBlocked) return;
        mTextureLoadEvent.Clear();
        mLoadedTexture = null;
        if (mClickUrl.Count == 0) return;
        mIndexOfAds = mIndexOfAds + 1 < mClickUrl.Count ? mIndexOfAds + 1 : 0;
        PreferenceStore.SetInt(CounterKey, mIndexOfAds);
        LoadCurrentPicture();
    }

    private void LoadCurrentPicture()
    {
        if (!IsAttached || GameObject.IsDestroyed) return;
        // A rotation while a picture is still on its way: only the newest is wanted.
        _mPictureLoad?.Stop();
        var package = mClickUrl[mIndexOfAds].Trim();
        _mPictureLoad = StartSequence(LoadPicture(package), nameof(LoadPicture));
    }

    private IEnumerator LoadPicture(string package)
    {
        var game = Game!;
        using var download = game.Http.Get(ServerHosts.Content + ADS_IMAGE_BASE_URL + package + ".png");
        yield return download;
        if (download.Error != null)
        {
            game.Log.Debug($"Promotion picture of {package} not loaded: {download.Error}");
            yield break;
        }
        // Decoding a picture takes a few milliseconds; it is done beside the frame, not in it.
        var bytes = download.Bytes;
        var url = download.Url;
        var limits = game.Resources.PictureLimits;
        var decoding = Task.Run(() => (Picture: ImageDecoder.Decode(url, bytes, out var why, limits), Reason: why));
        yield return new WaitUntil(() => decoding.IsCompleted);
        var (picture, reason) = decoding.IsCompletedSuccessfully ? decoding.Result : (null, decoding.Exception?.GetBaseException().Message);
        if (picture == null)
        {
            game.Log.Warn($"Promotion picture of {package} not used: {reason}");
            yield break;
        }
        mLoadedTexture = picture;
        if (game.Find(AdsImageName) != null) SetTextureOnObject(AdsImageName);
        // An open dialog showing the packed picture takes the new one at once.
        foreach (var handler in mTextureLoadEvent.Snapshot()) handler(picture);
    }

    /// <summary>Opens the store page of the current game, or of the fallback game while there is none.</summary>
    public void OpenUrlOnClick()
    {
        var plugin = AlertHandlerPlugin.GetInstance();
        if (PaidFileHandler.mIsFileIsBlocked)
        {
            plugin.OpenUrl(MakerGamesPage());
            return;
        }
        string target = mLoadedTexture != null && mIndexOfAds >= 0 && mIndexOfAds < mClickUrl.Count
            ? mClickUrl[mIndexOfAds].Trim()
            : FallbackPackage();
        plugin.OpenUrl(target);
    }

    /// <summary>Setting <c>promo_fallback_package</c>: the game a tap promotes when no picture of the list is shown.</summary>
    public static string FallbackPackage() =>
        ZunkUtilityAndroid.Setting("promo_fallback_package", DefaultFallbackPackage);

    /// <summary>Setting <c>maker_games_page</c>; unset, the maker's developer page in the store.</summary>
    public static string MakerGamesPage() =>
        Game.CurrentOrNull?.Settings.Get("maker_games_page") ?? ZunkUtilityAndroid.Setting("developer_page", AlertHandlerPlugin.DefaultDeveloperPage);

    public const string DefaultFallbackPackage = "com.tidewick.game";
}
