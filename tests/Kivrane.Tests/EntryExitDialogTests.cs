/*
 * Drives the entry/exit dialog in a running headless game: a test starts the promotion loader,
 * places the dialog prefab, clicks buttons by object name, then checks visibility, texts, events
 * and the picture shown. The `using static` import brings in the handler's static members, so the
 * tests read its events, sound flag and current instance unqualified. That state is shared across
 * the process, so each test holds its game in a `using` and registers its own listeners. Promotion
 * pictures can be held back in the network, which lets a test choose whether one arrives before or
 * after the dialog opens.
 */
using Kivrane.Engine;
using static Kivrane.EntryExitDialogHandler;

namespace Kivrane.Tests;

public class EntryExitDialogTests
{
    /// <summary>
    /// The loader starts before the prefab is placed, and no picture is waited for, so a test can
    /// catch the dialog before one arrives. Ownership of the game passes to the caller; a
    /// deconstructed variable can't itself be a `using` declaration, hence the `using var _g = g`
    /// in the tests.
    /// </summary>
    private static (PromotionGame G, EntryExitDialogHandler Dialog) MenuWithDialog(PromotionNetwork? net = null, IPreferenceStore? prefs = null)
    {
        var g = new PromotionGame(net, prefs);
        g.StartLoader(expectPicture: false);
        g.Place(PromotionGame.DialogPrefab);
        return (g, GetInstance() ?? throw new InvalidOperationException("no dialog"));
    }

    [Fact]
    public void TheSoundQuestionIsAskedOnTheFirstMenuOfTheProcessOnly()
    {
        var (g, _) = MenuWithDialog();
        using var _g = g;
        var h = g.H;
        Assert.True(IsDialogVisible());
        Assert.Equal(SoundTitle, h.Text("titleText"));
        Assert.Equal(SoundMessage, h.Text("messageText"));
        Assert.True(h.Visible("SoundOnOffButtons"));
        Assert.False(h.Visible("ExitCancelButtons"));
        Assert.True(h.Get("entryExitPanel").GetComponent<Animator>()!.Enabled);

        // Back from a run: the menu is made again, and its dialog stays closed.
        h.Game.LoadScene("Game_Play_Scene");
        h.Step(2);
        g.Place(PromotionGame.DialogPrefab);
        h.Step();
        Assert.False(h.Visible("EntryExitDialog"));
        Assert.False(IsDialogVisible());
        // The second menu still has a handler instance; only its dialog is inactive.
        Assert.NotNull(GetInstance());
    }

    [Theory]
    [InlineData("SoundYesButton", EEntryExitEvent.EButtonYes)]
    [InlineData("SoundNoButton", EEntryExitEvent.EButtonNo)]
    public void AnAnswerToTheSoundQuestionReachesTheListenersClosesTheDialogAndRotatesThePromotion(string button, EEntryExitEvent expected)
    {
        var (g, _) = MenuWithDialog();
        using var _g = g;
        var heard = new List<EEntryExitEvent>();
        _OnEntryButtonClickEvent.Add(heard.Add);
        // This listener turns the sound on, not the dialog: with no listener a yes leaves the flag
        // false.
        _OnEntryButtonClickEvent.Add(e => { if (e == EEntryExitEvent.EButtonYes) mIsSoundEnable = true; });

        g.H.Click(button);
        Assert.Equal([expected], heard);
        Assert.Equal(expected == EEntryExitEvent.EButtonYes, mIsSoundEnable);
        Assert.False(IsDialogVisible());
        // The default of -1 tells a counter that was never stored from one that was.
        Assert.Equal(1, g.H.Prefs.GetInt("counter", -1));
        g.WaitForPicture("com.mossbell.game");
    }

    [Fact]
    public void AnAnswerNobodyHearsLeavesTheDialogOpenAndTheSoundOff()
    {
        var (g, _) = MenuWithDialog();
        using var _g = g;
        g.H.Click("SoundYesButton");
        Assert.True(IsDialogVisible());
        Assert.False(mIsSoundEnable);
    }

    [Fact]
    public void TheExitQuestionShowsItsOwnAnswersAndAYesFinishesTheGame()
    {
        var (g, dialog) = MenuWithDialog();
        using var _g = g;
        var h = g.H;
        // The empty listener is needed: an answer nobody hears leaves the dialog open, and the
        // exit question must start from a closed one.
        _OnEntryButtonClickEvent.Add(_ => { });
        h.Click("SoundNoButton");
        Assert.False(IsDialogVisible());

        var heard = new List<EEntryExitEvent>();
        _OnExitButtonClickEvent.Add(heard.Add);
        // As the menu does: a yes finishes the application through the platform.
        _OnExitButtonClickEvent.Add(e => { if (e == EEntryExitEvent.EButtonYes) AlertHandlerPlugin.GetInstance().ExitAppp(); });
        // Opening is itself announced through the exit event as EShowingDlg, so the listeners have
        // to be added before this call.
        dialog.ShowExitDialog();
        h.Step();
        Assert.Equal([EEntryExitEvent.EShowingDlg], heard);
        Assert.True(IsDialogVisible());
        Assert.Equal(ExitTitle, h.Text("titleText"));
        Assert.Equal(ExitMessage, h.Text("messageText"));
        Assert.True(h.Visible("ExitCancelButtons"));
        Assert.False(h.Visible("SoundOnOffButtons"));

        h.Click("ExitNoButton");
        Assert.Equal([EEntryExitEvent.EShowingDlg, EEntryExitEvent.EButtonNo], heard);
        Assert.False(IsDialogVisible());
        Assert.False(h.Game.QuitRequested);

        dialog.ShowExitDialog();
        h.Step();
        h.Click("ExitYesButton");
        // The list still holds the events of the first opening, so only its last entry is
        // compared.
        Assert.Equal(EEntryExitEvent.EButtonYes, heard[^1]);
        Assert.True(h.Game.QuitRequested);
        Assert.Equal(0, h.Game.ExitCode);
        Assert.Contains("The game asked to finish", string.Join("\n", h.TraceOf("log")), StringComparison.Ordinal);
    }

    [Fact]
    public void TappingThePromotionOpensItsStorePageAndLeavesTheDialogOpen()
    {
        var (g, _) = MenuWithDialog();
        using var _g = g;
        g.WaitForPicture("com.tidewick.game");
        g.H.Click("zunk_ads_image");
        Assert.Equal([PromotionGame.StorePage + "com.tidewick.game"], g.Opened());
        Assert.True(IsDialogVisible());
    }

    [Fact]
    public void APictureThatArrivesWhileTheDialogIsOpenReplacesThePackedOne()
    {
        var net = new PromotionNetwork { HoldPictures = true };
        var (g, _) = MenuWithDialog(net);
        using var _g = g;
        Assert.Equal(PackedPromotion, g.Shown);

        net.ReleasePictures();
        g.WaitForPicture("com.tidewick.game");
        g.H.Step();
        Assert.Equal("com.tidewick.game", g.Shown);
    }

    [Fact]
    public void WithoutAPromotionListThePackedPictureIsShown()
    {
        var (g, _) = MenuWithDialog(new PromotionNetwork { List = null });
        using var _g = g;
        Assert.Equal(PackedPromotion, g.Shown);
        Assert.Equal(DefaultPromotion, GetAdvertisement()!.Resource);
    }

    [Theory]
    // When the dialog opens, 30 pixels are enough; narrower ones give way to the packed picture.
    [InlineData(29, false, PackedPromotion)]
    [InlineData(30, false, "loaded")]
    // Arriving later, a picture must be wider than 30 pixels to replace what is shown.
    [InlineData(30, true, PackedPromotion)]
    [InlineData(31, true, "loaded")]
    public void ThePromotionPictureFollowsTheThirtyPixelRules(int width, bool late, string expected)
    {
        var net = new PromotionNetwork { HoldPictures = true };
        using var g = new PromotionGame(net);
        var loader = g.StartLoader(expectPicture: false);
        var picture = new Sprite("loaded", width, 26);
        // Set before the prefab is placed, so the dialog finds the picture as it opens. The height
        // of 26 is under 30 in every row, so the passing rows show that width alone decides.
        if (!late) loader.mLoadedTexture = picture;
        g.Place(PromotionGame.DialogPrefab);
        if (late)
        {
            Assert.Equal(PackedPromotion, g.Shown);
            // Calls the loader's subscribers directly, as an arrival would, while the network
            // keeps its own pictures held and can't replace this one.
            foreach (var handler in loader.mTextureLoadEvent.Snapshot()) handler(picture);
        }
        Assert.Equal(expected, g.Shown);
    }

    [Fact]
    public void APictureForAClosedDialogIsDroppedQuietly()
    {
        var net = new PromotionNetwork { HoldPictures = true };
        var (g, dialog) = MenuWithDialog(net);
        using var _g = g;
        var before = g.AdsImage.Sprite;
        // Deactivates the object directly, so no answer event is raised and no listener runs.
        mEntryExitDialog!.SetActive(false);
        // At 300 pixels the picture is well over the 30-pixel limit, so its width can't be the
        // reason it is dropped.
        dialog.TextureLoaded(new Sprite("late", 300, 200));
        // The inactive lookup is needed because the closed dialog hides its children from the
        // ordinary one.
        Assert.Same(before, g.H.Game.FindIncludingInactive("zunk_ads_image")!.GetComponent<UIImage>()!.Sprite);
    }

    /// <summary>
    /// The limit here matches the one at opening, not the stricter one for late pictures: 30 is
    /// kept and 29 falls back. No dialog is placed, as the static method needs only the loader's
    /// texture.
    /// </summary>
    [Theory]
    [InlineData(31, "late")]
    [InlineData(30, "late")]
    [InlineData(29, PackedPromotion)]
    public void GetAdvertisementFallsBackForABrokenPicture(int width, string expected)
    {
        using var g = new PromotionGame(new PromotionNetwork { HoldPictures = true });
        var loader = g.StartLoader(expectPicture: false);
        loader.mLoadedTexture = new Sprite("late", width, 10);
        Assert.Equal(expected, GetAdvertisement()!.Resource);
    }
}
