/*
 * Checks which games the promotion loader offers, how it fetches and rotates their pictures, and
 * which page a tap opens. PromotionGame runs a headless game on the faked hosts; a test places the
 * loader prefab, steps frames until a picture arrives, then compares the loader's fields, the
 * requests the network recorded and the URLs in the harness's trace. The rotation's place is kept
 * under the "counter" key of the preference store, so handing one store to several games in turn
 * plays out restarts. The promotion switch is a static flag on PaidFileHandler, shared by the
 * process and not held by one game.
 */
using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// A headless game on the promotion hosts of <see cref="PromotionNetwork"/>, into whose scene the
/// tests put the menu's prefabs (the loader, the dialogs) as the menu scene would hold them.
/// </summary>
public sealed class PromotionGame : IDisposable
{
    public const string LoaderPrefab = "prefebs/menu/textureloader";
    public const string DialogPrefab = "prefebs/menu/EntryExitDialog";
    public const string ZunkPrefab = "prefebs/menu/ZunkExitEntryDialog";
    /// <summary>
    /// A package id is appended to this to give the page a tap is expected to open.
    /// </summary>
    public const string StorePage = "https://play.example.com/store/apps/details?id=";

    /// <summary>
    /// Everything is optional: without a network the default three-game one is used. Pass your own
    /// when its answers must differ from the very first frame, since two steps have already run
    /// when the constructor returns.
    /// </summary>
    public PromotionGame(PromotionNetwork? network = null, IPreferenceStore? prefs = null, Dictionary<string, string>? settings = null)
    {
        Net = network ?? new PromotionNetwork();
        H = new GameHarness(network: Net, prefs: prefs, options: o =>
        {
            // Null settings count as an empty set and leave the harness's options as they are.
            foreach (var (k, v) in settings ?? []) o.Set[k] = v;
        });
        H.Step(2);
    }

    public GameHarness H { get; }
    public PromotionNetwork Net { get; }

    /// <summary>
    /// Fails with the prefab's name when it cannot be made, then steps once so that the object has
    /// been through a frame before the caller looks at it.
    /// </summary>
    public SceneObject Place(string prefab)
    {
        var o = H.Game.Instantiate(prefab) ?? throw new InvalidOperationException($"'{prefab}' cannot be made");
        H.Step();
        return o;
    }

    /// <summary>
    /// Looked up again at each read, so it follows whichever loader TextureLoader.Find gives at
    /// that moment and throws when there is none.
    /// </summary>
    public TextureLoader Loader => TextureLoader.Find() ?? throw new InvalidOperationException("no promotion loader");

    /// <summary>Puts the loader in the scene and lets it read the list and fetch its first picture (when it can).</summary>
    public TextureLoader StartLoader(bool expectPicture = true)
    {
        Place(LoaderPrefab);
        var loader = Loader;
        if (expectPicture)
        {
            // Waits by the clock instead of by a number of frames, because decoding runs beside
            // the frames and a fixed count could run out first.
            Assert.True(H.StepUntilInRealTime(() => loader.mLoadedTexture != null, TimeSpan.FromSeconds(10)), "the first promotion picture never arrived");
        }
        else
        {
            // Long enough for the list's answer and a failed picture: the fake hosts answer at once.
            H.StepUntil(() => Net.Asked.Exists(u => u.EndsWith(PromotionNetwork.ListPath, StringComparison.Ordinal)), 60);
            // The wait above ends when the list has been asked for, not when it has been handled;
            // these steps give the loader time to read the answer and to meet a failed picture.
            H.Step(10);
        }
        return loader;
    }

    /// <summary>Steps until the loader holds the picture of the package (decoding runs beside the frames).</summary>
    public void WaitForPicture(string package) =>
        Assert.True(H.StepUntilInRealTime(() => Loader.mLoadedTexture?.Resource.EndsWith("/" + package + ".png", StringComparison.Ordinal) == true,
            TimeSpan.FromSeconds(10)), $"the picture of {package} never arrived");

    public UIImage AdsImage => H.Get("zunk_ads_image").GetComponent<UIImage>()!;

    /// <summary>What the promotion image shows: a packed picture's path, or the package of a downloaded one.</summary>
    public string Shown
    {
        get
        {
            var r = AdsImage.Sprite?.Resource ?? "";
            // Only a downloaded picture's resource ends in .png: ".../com.tidewick.game.png" gives
            // com.tidewick.game, while a packed path comes back unchanged and a missing sprite
            // gives an empty string.
            return r.EndsWith(".png", StringComparison.Ordinal) ? PromotionNetwork.PackageOf(r) : r;
        }
    }

    /// <summary>
    /// Reads the url out of each "open" entry of the trace, which is JSON. Tests compare the whole
    /// list, so an extra page opened fails them as much as a wrong one.
    /// </summary>
    public List<string> Opened() =>
        [.. H.TraceOf("open").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("url").GetString()!)];

    /// <summary>
    /// The preference store is not disposed here, and tests go on reading it after the game has
    /// ended.
    /// </summary>
    public void Dispose() => H.Dispose();
}

public class PromotionTests
{
    /// <summary>
    /// In the last case the text has no tags at all and is still not refused: with its spaces
    /// removed it is one piece longer than ten characters, so it is kept.
    /// </summary>
    [Theory]
    // Document order, the installed one left out.
    [InlineData("<xml><ClickUrl>com.tidewick.game</ClickUrl><ClickUrl>com.mossbell.game</ClickUrl><ClickUrl>com.skerrow.game</ClickUrl></xml>",
        "com.mossbell.game", "com.tidewick.game,com.skerrow.game")]
    // Line breaks and spaces inside and around the ids do not count; the empty piece after the last tag is dropped.
    [InlineData("\n  <xml>\r\n <ClickUrl> com.tidewick.game\n</ClickUrl>\n<ClickUrl>com.mos sbell.game</ClickUrl>\n</xml>\n", "", "com.tidewick.game,com.mossbell.game")]
    // Ten characters are too short for a package id; eleven are enough.
    [InlineData("<xml><ClickUrl>com.abcdef</ClickUrl><ClickUrl>com.abcdefg</ClickUrl></xml>", "", "com.abcdefg")]
    [InlineData("<xml></xml>", "", "")]
    [InlineData("not a promotion list at all", "", "notapromotionlistatall")]
    public void ThePromotionListKeepsLongEnoughPiecesOfPackagesNotInstalled(string list, string installed, string expected)
    {
        // An empty installed text splits into one empty entry, which matches no package id, so
        // nothing counts as installed.
        var kept = TextureLoader.ReadPromotionList(list, p => installed.Split(',').Contains(p));
        Assert.Equal(expected, string.Join(",", kept));
    }

    [Fact]
    public void TheLoaderFetchesThePictureOfTheStoredPlaceAndRotatesThroughTheList()
    {
        var prefs = new MemoryPreferenceStore();
        // Place 1 is the second game of the list, com.mossbell.game, so the first picture asked
        // for must not be that of the list's head.
        prefs.SetInt("counter", 1);
        using var g = new PromotionGame(prefs: prefs);
        var loader = g.StartLoader();

        Assert.Equal(["com.tidewick.game", "com.mossbell.game", "com.skerrow.game"], loader.mClickUrl);
        Assert.Equal(1, loader.mIndexOfAds);
        g.WaitForPicture("com.mossbell.game");
        // The network gives each package its own width, so 201 proves that the decoded pixels are
        // com.mossbell.game's and not just the resource name.
        Assert.Equal(201, loader.mLoadedTexture!.Width);
        Assert.StartsWith("http://127.0.0.1:8085/morvane_app_content_v4/promotion/appsdialog/LargeAdsPromo/", g.Net.Asked.Last(), StringComparison.Ordinal);

        loader.reloadTexture();
        // The old picture is dropped within the call, before any frame runs, so the wait that
        // follows cannot be satisfied by it.
        Assert.Null(loader.mLoadedTexture);
        g.WaitForPicture("com.skerrow.game");
        // The default of -1 tells a missing key from a stored place, which matters below where the
        // expected place is 0.
        Assert.Equal(2, prefs.GetInt("counter", -1));

        // From the last game back to the first.
        loader.reloadTexture();
        g.WaitForPicture("com.tidewick.game");
        Assert.Equal(0, prefs.GetInt("counter", -1));
        Assert.Equal(["com.mossbell.game", "com.skerrow.game", "com.tidewick.game"], g.Net.PicturesAsked);
    }

    [Fact]
    public void TheRotationGoesOnAtTheNextStartAndRestartsWhenTheListGotShorter()
    {
        // Nothing is stored yet, so the first game starts at place 0; its one reload stores 1, the
        // second game starts there and its reload stores 2.
        var prefs = new MemoryPreferenceStore();
        using (var first = new PromotionGame(prefs: prefs))
        {
            first.StartLoader();
            first.Loader.reloadTexture();
            first.WaitForPicture("com.mossbell.game");
        }
        Assert.Equal(1, prefs.GetInt("counter", -1));

        using (var second = new PromotionGame(prefs: prefs))
        {
            second.StartLoader();
            Assert.Equal("com.mossbell.game", Assert.Single(second.Net.PicturesAsked));
            second.Loader.reloadTexture();
            second.WaitForPicture("com.skerrow.game");
        }
        Assert.Equal(2, prefs.GetInt("counter", -1));

        // Stored 2, but only two games are left to promote: the rotation starts over.
        var shorter = new PromotionNetwork { List = PromotionNetwork.Promotions("com.tidewick.game", "com.mossbell.game") };
        using var third = new PromotionGame(shorter, prefs);
        third.StartLoader();
        Assert.Equal(0, third.Loader.mIndexOfAds);
        Assert.Equal(0, prefs.GetInt("counter", -1));
        Assert.Equal("com.tidewick.game", Assert.Single(shorter.PicturesAsked));
    }

    [Fact]
    public void InstalledGamesAndTheGameItselfAreNotPromoted()
    {
        // The game's own id is in the list and has a picture, but is not named in
        // installed_packages, so its absence from the result is the loader's own doing.
        var net = new PromotionNetwork { List = PromotionNetwork.Promotions("com.kivrane.game", "com.tidewick.game", "com.mossbell.game", "com.skerrow.game") };
        using var g = new PromotionGame(net, settings: new() { ["installed_packages"] = "com.mossbell.game, com.unrelated.app" });
        var loader = g.StartLoader();
        Assert.Equal(["com.tidewick.game", "com.skerrow.game"], loader.mClickUrl);
    }

    [Fact]
    public void AOneGameListReloadsTheSamePicture()
    {
        var net = new PromotionNetwork { List = PromotionNetwork.Promotions("com.skerrow.game") };
        using var g = new PromotionGame(net);
        var loader = g.StartLoader();
        loader.reloadTexture();
        g.WaitForPicture("com.skerrow.game");
        // Place 0 wraps round to itself. The second request shows that the picture was fetched
        // again and not simply kept.
        Assert.Equal(["com.skerrow.game", "com.skerrow.game"], net.PicturesAsked);
    }

    [Theory]
    [InlineData(true, false)]   // the list cannot be had
    [InlineData(false, true)]   // the list names no game
    public void WithoutAListThereIsNoPictureAndATapOpensTheFallbackGame(bool listFails, bool listEmpty)
    {
        // A null body makes the network answer with an error, while the bare xml element is a good
        // answer that holds no package; both must end in an empty list.
        var net = new PromotionNetwork { List = listFails ? null : listEmpty ? "<xml>\n</xml>\n" : null };
        using var g = new PromotionGame(net, settings: new() { ["promo_fallback_package"] = "com.cindervale.game" });
        var loader = g.StartLoader(expectPicture: false);
        Assert.Empty(loader.mClickUrl);
        Assert.Null(loader.mLoadedTexture);
        Assert.Empty(net.PicturesAsked);
        // With no games there is no place to move to, so a reload must pass without an exception
        // and without a request.
        loader.reloadTexture();
        g.H.Step(5);
        Assert.Empty(net.PicturesAsked);

        loader.OpenUrlOnClick();
        Assert.Equal([PromotionGame.StorePage + "com.cindervale.game"], g.Opened());
    }

    [Fact]
    public void ATapBeforeThePictureHasArrivedOpensTheFallbackGameAndAfterItTheShownOne()
    {
        var net = new PromotionNetwork { HoldPictures = true };
        using var g = new PromotionGame(net);
        g.Place(PromotionGame.LoaderPrefab);
        // Waits until the picture has been asked for, so that the first tap falls between the
        // request and its answer.
        Assert.True(g.H.StepUntil(() => net.PicturesAsked.Count == 1, 60));
        g.Loader.OpenUrlOnClick();
        net.ReleasePictures();
        g.WaitForPicture("com.tidewick.game");
        g.Loader.OpenUrlOnClick();
        // The first entry is the built-in fallback, as no promo_fallback_package is set here; the
        // second follows the picture now held.
        Assert.Equal([PromotionGame.StorePage + TextureLoader.DefaultFallbackPackage, PromotionGame.StorePage + "com.tidewick.game"], g.Opened());
    }

    [Fact]
    public void ALoaderMadeAgainWithTheMenuStepsAsideForTheOneAtWork()
    {
        using var g = new PromotionGame();
        var first = g.StartLoader();
        // The loader at work must outlive the change of scene, or the one placed next would be the
        // only one and would rightly stay.
        g.H.Game.LoadScene("Game_Play_Scene");
        g.H.Step(2);
        g.Place(PromotionGame.LoaderPrefab);
        g.H.Step(2);

        var loaders = new List<SceneObject>();
        g.H.Game.FindAllWithTag(TextureLoader.ObjectTag, loaders);
        Assert.Same(first.GameObject, Assert.Single(loaders));
        Assert.Same(first, g.Loader);
        Assert.NotNull(first.mLoadedTexture);
        // A second request for the list would mean that the newcomer had started working before it
        // stepped aside.
        Assert.Single(g.Net.Asked, u => u.EndsWith(PromotionNetwork.ListPath, StringComparison.Ordinal));
    }

    [Fact]
    public void ABrokenPictureIsLeftOutAndTheNextRotationTriesAgain()
    {
        var net = new PromotionNetwork();
        // Without a width the network answers 404 for the list's first game, so the reload has to
        // move on from place 0 to place 1 although nothing was loaded.
        net.PictureWidths.Remove("com.tidewick.game");
        using var g = new PromotionGame(net);
        var loader = g.StartLoader(expectPicture: false);
        Assert.Null(loader.mLoadedTexture);
        loader.reloadTexture();
        g.WaitForPicture("com.mossbell.game");
    }

    // ---- the promotion switch ---------------------------------------------------------------------

    [Theory]
    [InlineData("3", true)]
    [InlineData(" status 31 ", true)]
    [InlineData("1", false)]
    [InlineData(null, false)]   // no answer: the loader's failure text changes nothing
    public void ThePromotionSwitchIsSetByAnAnswerHoldingAThree(string? answer, bool blocked)
    {
        var net = new PromotionNetwork { Switch = answer };
        using var g = new PromotionGame(net);
        int raised = 0;
        bool seenDuringRaise = false;
        // Added before the loader is placed, since the switch's answer may arrive during the first
        // steps. Reading the flag inside the handler checks that it is set before the handlers are
        // called.
        PaidFileHandler._EventOfPaidFileHandler.Add(() =>
        {
            raised++;
            seenDuringRaise = PaidFileHandler.mIsFileIsBlocked;
        });
        g.Place(PromotionGame.LoaderPrefab);
        g.H.Step(5);

        Assert.Equal(blocked, PaidFileHandler.mIsFileIsBlocked);
        Assert.Equal(blocked ? 1 : 0, raised);
        // When the switch stays unset the handler never runs, so this remains false.
        Assert.Equal(blocked, seenDuringRaise);
        var asked = Assert.Single(net.Asked, u => u.Contains(PromotionNetwork.SwitchPath, StringComparison.Ordinal));
        // The parameter p is sent twice and the order counts: first a value that starts with a
        // digit, then the game's package id.
        Assert.Matches(@"^http://127\.0\.0\.1:8085/adsserver/get_ads_visibility_status\.php\?urlversion=1&p=[0-9][^&]*&p=com\.kivrane\.game$", asked);
    }

    [Fact]
    public void WithTheSwitchSetTheLoaderNeitherRotatesNorPromotesOneGame()
    {
        var net = new PromotionNetwork { Switch = "3" };
        using var g = new PromotionGame(net, settings: new() { ["maker_games_page"] = "https://play.example.com/store/apps/dev?id=42" });
        var loader = g.StartLoader();
        // Kept for comparison: a reload that rotates drops the picture, so finding the same object
        // afterwards shows that the call changed nothing.
        var shown = loader.mLoadedTexture;
        // Makes sure the switch's answer has been handled; otherwise the reload below would rotate
        // as usual.
        Assert.True(PaidFileHandler.mIsFileIsBlocked);

        loader.reloadTexture();
        g.H.Step(5);
        Assert.Same(shown, loader.mLoadedTexture);
        Assert.Single(net.PicturesAsked);
        Assert.Equal(0, loader.mIndexOfAds);
        // The key is absent, not 0: neither the start at the first place nor the refused reload
        // stored anything.
        Assert.False(g.H.Prefs.HasKey("counter"));

        loader.OpenUrlOnClick();
        Assert.Equal(["https://play.example.com/store/apps/dev?id=42"], g.Opened());
    }

    [Fact]
    public void ALoaderThatStartsWithTheSwitchSetKeepsThePackedPictureAndAsksForNoList()
    {
        using var g = new PromotionGame();
        // Set by an earlier menu's switch request in this process.
        PaidFileHandler.mIsFileIsBlocked = true;
        // The wait for a picture ends here with the packed one, which needs no answer from the
        // list.
        var loader = g.StartLoader();
        Assert.Equal(TextureLoader.PaidPicture, loader.mLoadedTexture!.Resource);
        Assert.DoesNotContain(g.Net.Asked, u => u.EndsWith(PromotionNetwork.ListPath, StringComparison.Ordinal));
        loader.OpenUrlOnClick();
        // Unset, the page of the maker's games is the developer page.
        Assert.Equal(["https://play.example.com/store/apps/dev?id=0000000000000000000"], g.Opened());
    }

    [Fact]
    public void TheBuiltInServersListAndPicturesReachTheLoader()
    {
        // Uses the harness directly, because PromotionGame would put the fake hosts in place of
        // the built-in server.
        using var h = new GameHarness(realNetwork: true, options: o => o.Set["installed_packages"] = "com.mossbell.game");
        h.Step(2);
        h.Game.Instantiate(PromotionGame.LoaderPrefab);
        var loader = (TextureLoader?)null;
        // The loader is looked up at each step until it is found and then kept; the longer limit
        // allows for real requests.
        Assert.True(h.StepUntilInRealTime(() => (loader ??= TextureLoader.Find())?.mLoadedTexture != null, TimeSpan.FromSeconds(30)));
        // The served list also names com.mossbell.game, which is left out because it is set as
        // installed; the order of the others is kept.
        Assert.Equal(["com.tidewick.game", "com.skerrow.game", "com.burrowmere.game", "com.cindervale.game"], loader!.mClickUrl);
        Assert.Equal((TextureLoader.PictureWidth, TextureLoader.PictureHeight), (loader.mLoadedTexture!.Width, loader.mLoadedTexture.Height));
        Assert.EndsWith("/com.tidewick.game.png", loader.mLoadedTexture.Resource, StringComparison.Ordinal);
        Assert.False(PaidFileHandler.mIsFileIsBlocked);
    }
}
