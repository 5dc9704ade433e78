/*
 * Shows the game-over and pause panels in a game-play scene whose frames the tests step by hand,
 * and checks texts, pictures, buttons and listeners. A helper or rig first sets the HTTP answers,
 * then builds the harness, instantiates the prefab and stores the translations; only then can a
 * test reach the handler through its static GetInstance and show the panel. Local texts are there
 * as soon as the show call returns, while server answers need further frames. The listener lists
 * are static and a handled choice empties them, so a listener hears one choice and has to be added
 * again for the next.
 */
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The game-over and pause panels, each loaded from its prefab into the game-play scene.</summary>
public class GameOverAndPauseDialogTests
{
    /// <summary>
    /// The two steps before Instantiate let the scene run first, and the two after it let the new
    /// panel start before a test touches it. The caller owns the returned harness and disposes it.
    /// </summary>
    private static GameHarness WithPrefab(string prefab, FakeHttp? http = null)
    {
        var h = new GameHarness(http: http);
        h.Step(2);
        h.Game.Instantiate(prefab);
        h.Step(2);
        return h;
    }

    /// <summary>
    /// The panels look up their labels in the preferences by key when they are shown, so this works
    /// after the prefab is loaded but has to come before the show call.
    /// </summary>
    private static void Translate(GameHarness h, params (string Key, string Text)[] texts)
    {
        foreach (var (k, t) in texts) h.Prefs.SetString(k, t);
    }

    // ---- game over ------------------------------------------------------------------------------

    private const string GameOver = "prefebs/dialogs/GameOverDialog";

    /// <summary>
    /// Null for topTen makes the panel's own request fail like all the others; any other text is
    /// sent back as a successful UTF-8 answer.
    /// </summary>
    private static GameHarness GameOverWith(string? topTen)
    {
        // The handler is set before the harness exists because WithPrefab already steps frames, in
        // which the scene may send its own requests.
        var http = new FakeHttp();
        // Only this panel asks with an empty game code; the scene's own top scorer asks for "Kivrane".
        http.Handler = url => url.EndsWith("Gamecode=", StringComparison.Ordinal) && topTen != null
            ? new HttpResult(true, System.Text.Encoding.UTF8.GetBytes(topTen), null)
            : new HttpResult(false, [], "no answer");
        var h = WithPrefab(GameOver, http);
        Translate(h, ("Name", "Name"), ("Best_Score", "Best"), ("CurrentScore", "Score"), ("CountryName", "Country"),
            ("level_completed", "Level completed"), ("game_over", "Game over"));
        return h;
    }

    /// <summary>
    /// Fields are split at "#" in the order name, country, score, and a record ends at
    /// "&lt;br/&gt;" or at the end of the text. The second case therefore gives Ann_B, Norway and
    /// 120 and ignores Bob; the first shows that a lone record needs no "&lt;br/&gt;".
    /// </summary>
    [Theory]
    [InlineData("a#b#1", "a", "b", "1")]
    [InlineData("Ann_B#Norway#120<br/>Bob#Chile#99<br/>", "Ann_B", "Norway", "120")]
    public void TheWorldsBestComesFromTheFirstRecordOfTheAnswer(string answer, string name, string country, string score)
    {
        using var h = GameOverWith(answer);
        Assert.False(h.Visible("GameOverDialog"));
        Assert.False(GameOverHandler.IsGameOverDialog());

        GameOverHandler.GetInstance()!.showGameOverDialog(42, 77, "Mila");
        Assert.True(GameOverHandler.IsGameOverDialog());
        // Read before any frame has passed: the player's own name, best and score come from the
        // call's arguments and do not wait for the server.
        Assert.Equal(["Name : Mila", "Best : 77", "Score : 42"], [h.Text("local_top_score_name"), h.Text("local_top_score"), h.Text("local_current_score")]);
        h.Step(3);

        Assert.Equal(["Name : " + name, "Country : " + country, "Best : " + score],
            [h.Text("global_top_score_name"), h.Text("global_player_country"), h.Text("global_top_score")]);
        // The answer is also kept in static fields, which have to agree with the labels.
        Assert.Equal((name, country, score), (GameOverHandler.mGlobalPlayerName, GameOverHandler.mGlobalCountryName, GameOverHandler.mGlobalTopScore));
        Assert.Equal("Level completed", h.Text("game_over_title"));
        Assert.True(h.Visible("nextLevelGameOverDlg"));
        // Exactly one address with this ending proves that one showing asks once. The list is read
        // under its lock because requests may be recorded while the test looks.
        lock (h.Http.Asked) Assert.Single(h.Http.Asked, u => u.EndsWith("/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a#b")]      // three characters or fewer, even with a "#"
    [InlineData("a#")]
    [InlineData("exception")]
    [InlineData("Ann#Norway")] // two fields
    [InlineData(null)]        // the server cannot be reached
    public void AShortOrFailedAnswerChangesNothing(string? answer)
    {
        using var h = GameOverWith(answer);
        // A marker in the static field: an overwrite by a rejected answer would be noticed, which
        // an unchanged default might hide.
        GameOverHandler.mGlobalPlayerName = "Earlier";
        var before = h.Text("global_top_score_name");

        GameOverHandler.GetInstance()!.showGameOverDialogWithoutNextLevelButon(1, 2, "Mila");
        // As many frames as the accepted answers get in the test above, so an unchanged label
        // means the answer was rejected and not merely late.
        h.Step(3);

        Assert.Equal("Earlier", GameOverHandler.mGlobalPlayerName);
        Assert.Equal(before, h.Text("global_top_score_name"));
        Assert.Equal("Game over", h.Text("game_over_title"));
        Assert.False(h.Visible("nextLevelGameOverDlg"));
    }

    [Fact]
    public void ALateAnswerAfterTheVariantWithoutNextLevelKeepsTheGameOverTitle()
    {
        using var h = GameOverWith("a#b#1");
        var d = GameOverHandler.GetInstance()!;
        // Both calls happen before any frame, so the first showing's answer is still outstanding
        // when the second changes the state to not completed. An answer must take its title from
        // the current state, not from the showing that asked for it.
        d.showGameOverDialog(1, 2, "Mila");
        d.showGameOverDialogWithoutNextLevelButon(1, 2, "Mila");
        h.Step(3); // both answers come now

        Assert.Equal("Game over", h.Text("game_over_title"));
        Assert.False(d.mIsLevelCompleted);

        // A completed level after that has its next-level button again.
        d.showGameOverDialog(1, 2, "Mila");
        // The variant without the button only hides it for its own showing; showGameOverDialog has
        // to switch it on again.
        Assert.True(h.Visible("nextLevelGameOverDlg"));
    }

    [Fact]
    public void WithoutTranslationsTheKeysShowAsZeros()
    {
        // Translate is skipped here, so each label key is missing and reads as "0000", while the
        // number beside it is still the real one: "0000 : 9".
        using var h = WithPrefab(GameOver);
        GameOverHandler.GetInstance()!.showGameOverDialog(5, 9, "Mila");
        Assert.Equal("0000 : 9", h.Text("local_top_score"));
        Assert.Equal("0000", h.Text("game_over_title"));
    }

    [Theory]
    [InlineData("submitGameOverDlg", EGameOverEvents.EActionSubmit)]
    [InlineData("nextLevelGameOverDlg", EGameOverEvents.EActionNextLevel)]
    [InlineData("replayGameOverDlg", EGameOverEvents.EActionReplay)]
    public void EachButtonHidesTheDialogAndTellsItsChoiceOnce(string button, EGameOverEvents expected)
    {
        using var h = GameOverWith("a#b#1");
        var heard = new List<string>();
        // Two listeners show that all are called, and in the order they were added, before the
        // list is emptied.
        GameOverHandler._mHandleGameEvent.Add(e => heard.Add("first " + e));
        GameOverHandler._mHandleGameEvent.Add(e => heard.Add("second " + e));
        GameOverHandler.GetInstance()!.showGameOverDialog(1, 2, "Mila");
        h.Step();

        h.Click(button);
        Assert.False(h.Visible("GameOverDialog"));
        Assert.Equal(["first " + expected, "second " + expected], heard);

        // No listener is added for this second round, so the click still hides the dialog but the
        // count stays at 2.
        GameOverHandler.GetInstance()!.showGameOverDialog(1, 2, "Mila");
        h.Step();
        h.Click(button);
        Assert.Equal(2, heard.Count); // the list was emptied by the first choice
        Assert.False(h.Visible("GameOverDialog"));
    }

    [Fact]
    public void AnUnknownChoiceDoesNothing()
    {
        using var h = GameOverWith("a#b#1");
        int heard = 0;
        GameOverHandler._mHandleGameEvent.Add(_ => heard++);
        var d = GameOverHandler.GetInstance()!;
        d.showGameOverDialog(1, 2, "Mila");

        // Neither 0 nor 4 is one of the handled choices. Such a number must neither hide the
        // dialog nor call or empty the listener list.
        d.HandleGameOverDialogEvent(0);
        d.HandleGameOverDialogEvent(4);

        Assert.True(h.Visible("GameOverDialog"));
        Assert.Equal(0, heard);
        // One listener was added, so a count of 1 means that it was kept and also that the static
        // list was empty when the test began.
        Assert.Equal(1, GameOverHandler._mHandleGameEvent.Count);
    }

    // ---- pause ----------------------------------------------------------------------------------

    private const string Pause = "prefebs/dialogs/GamePauseDialog";
    private const string PromoList = "getPromoDetails.xml";

    /// <summary>
    /// Holds the harness, the optional promotion loader and the choices heard. The loader object is
    /// created before the dialog's prefab, so the dialog can find it when it starts; without one,
    /// Loader stays null.
    /// </summary>
    private sealed class PauseRig : IDisposable
    {
        public PauseRig(bool withPromotion, bool withLoader = true)
        {
            var http = new FakeHttp();
            if (withPromotion)
            {
                // Pictures are matched first, then the promotion list, and anything else fails.
                // The lambda reads H only when a .png is requested, so H must have been assigned
                // by then. Every picture is the same file, but its address still tells the
                // promotions apart, and two ClickUrl entries give the loader something to move on
                // to.
                http.Handler = url => url.EndsWith(".png", StringComparison.Ordinal)
                    ? new HttpResult(true, File.ReadAllBytes(Path.Combine(H!.Game.Resources.Root, "ui", "button_close.png")), null)
                    : url.Contains(PromoList, StringComparison.Ordinal)
                        ? new HttpResult(true, "<xml><ClickUrl>com.example.frostrun</ClickUrl><ClickUrl>com.example.icefish</ClickUrl></xml>"u8.ToArray(), null)
                        : new HttpResult(false, [], "no answer");
            }
            H = new GameHarness(http: http);
            H.Step(2);
            if (withLoader)
            {
                var o = H.Game.CreateObject(TextureLoader.ObjectName);
                o.Tag = TextureLoader.ObjectTag;
                Loader = o.AddComponent(new TextureLoader());
            }
            H.Game.Instantiate(Pause);
            H.Step(2);
            Translate(H, ("game_pause", "Paused"));
        }

        public GameHarness H { get; }
        public TextureLoader? Loader { get; }
        /// <summary>
        /// Looks the handler up on each use instead of keeping it, and throws when no dialog is
        /// there, so a setup mistake gives a clear message.
        /// </summary>
        public GamePauseHandler Handler => GamePauseHandler.GetInstance() ?? throw new InvalidOperationException("no pause dialog");
        public List<EGamePauseEvents> Heard { get; } = [];

        /// <summary>
        /// Not done by the constructor, because a test decides when it listens: a handled choice
        /// drops the listener, and hearing another needs a new call.
        /// </summary>
        public void Listen() => GamePauseHandler._mHandleGameEvent.Add(Heard.Add);

        /// <summary>
        /// Gives the sprite's resource name: a path for a packed picture, the address for a
        /// downloaded one, and an empty string when the image has no sprite.
        /// </summary>
        public string ShownPicture() => H.Get("advertisement").GetComponent<UIImage>()!.Sprite?.Resource ?? "";

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void WithoutADownloadedPromotionThePackedPictureIsShownAndANewOneReplacesItAtOnce()
    {
        using var rig = new PauseRig(withPromotion: false);
        Assert.False(rig.H.Visible("GamePauseDialog"));

        rig.Handler.showGamePauseDialog();

        Assert.True(rig.H.Visible("GamePauseDialog"));
        Assert.Equal("Paused", rig.H.Text("game_pause_title"));
        Assert.Equal(GamePauseHandler.PACKED_PROMOTION, rig.ShownPicture());

        // A picture that finishes while the dialog is up.
        var picture = rig.H.Game.Resources.LoadSprite("ui/button_close")!;
        // Plays the loader's part by calling its listeners directly. Going over a snapshot lets a
        // listener change the list during its call without disturbing the loop. The picture is
        // checked with no frame in between.
        foreach (var l in rig.Loader!.mTextureLoadEvent.Snapshot()) l(picture);
        Assert.Equal("ui/button_close", rig.ShownPicture());
    }

    [Fact]
    public void ADownloadedPromotionIsShownAndTheNextOneComesWhenTheDialogMovesOn()
    {
        using var rig = new PauseRig(withPromotion: true);
        Assert.True(rig.H.StepUntilInRealTime(() => rig.Loader!.GetZunkAdvertisemetTexture() != null, TimeSpan.FromSeconds(10)), "no promotion picture came"); // decoded beside the frames

        rig.Handler.showGamePauseDialog();
        Assert.EndsWith("com.example.frostrun.png", rig.ShownPicture(), StringComparison.Ordinal);

        rig.Listen();
        // Resuming makes the loader give up the shown picture and fetch the next, which is why the
        // same wait is needed again.
        rig.Handler.HandleGamePauseEvents((int)EGamePauseEvents.EResume);
        Assert.True(rig.H.StepUntilInRealTime(() => rig.Loader!.GetZunkAdvertisemetTexture() != null, TimeSpan.FromSeconds(10)), "the next picture never came");
        // Shows that the picture now waiting belongs to the next entry and is not the old one left
        // in place.
        Assert.Equal(1, rig.Loader!.mIndexOfAds);
        Assert.Equal([EGamePauseEvents.EResume], rig.Heard);
    }

    /// <summary>
    /// All three choices tell the listeners and empty the list; they differ only in whether the
    /// dialog is hidden.
    /// </summary>
    [Theory]
    [InlineData(EGamePauseEvents.EBackKeyClicked, true)]
    [InlineData(EGamePauseEvents.EResume, false)]
    [InlineData(EGamePauseEvents.EPlayAgain, false)]
    public void AChoiceIsToldOnceAndOnlyBackLeavesTheDialogUp(EGamePauseEvents choice, bool staysUp)
    {
        using var rig = new PauseRig(withPromotion: false);
        rig.Listen();
        rig.Handler.showGamePauseDialog();

        rig.Handler.HandleGamePauseEvents((int)choice);
        Assert.Equal(staysUp, rig.H.Visible("GamePauseDialog"));
        Assert.Equal([choice], rig.Heard);
        Assert.Equal(0, rig.Loader!.mTextureLoadEvent.Count); // the loader moved on and let go of the dialog

        // Shown again without Listen, so the same choice must add nothing to what was heard. After
        // the back key the dialog is still up, so this also shows one that is already visible.
        rig.Handler.showGamePauseDialog();
        rig.Handler.HandleGamePauseEvents((int)choice);
        Assert.Equal([choice], rig.Heard);
    }

    [Fact]
    public void ThePromotionOpensItsGameAndLeavesTheDialogAndItsListenersAlone()
    {
        using var rig = new PauseRig(withPromotion: false);
        rig.Listen();
        rig.Handler.showGamePauseDialog();
        rig.H.Step();

        // Clicking the picture is not a choice: it leaves one "open" entry in the trace, even with
        // only the packed picture, and the listener stays for the real choice.
        rig.H.Click("advertisement");

        Assert.True(rig.H.Visible("GamePauseDialog"));
        Assert.Empty(rig.Heard);
        Assert.Equal(1, GamePauseHandler._mHandleGameEvent.Count);
        Assert.Single(rig.H.TraceOf("open"));
        // A number that matches no choice, which has to leave the dialog and the listener list as
        // they were.
        rig.Handler.HandleGamePauseEvents(9);
        Assert.True(rig.H.Visible("GamePauseDialog"));
        Assert.Equal(1, GamePauseHandler._mHandleGameEvent.Count);
    }

    [Fact]
    public void WithoutAPromotionLoaderThePackedPictureIsShownAndTheChoicesStillWork()
    {
        using var rig = new PauseRig(withPromotion: false, withLoader: false);
        rig.Listen();
        rig.Handler.showGamePauseDialog();
        Assert.Equal(GamePauseHandler.PACKED_PROMOTION, rig.ShownPicture());

        // Goes through the real button, not the handler, so it also covers the button's wiring.
        // With no loader to move on, the choice must still hide the dialog and be told.
        rig.H.Click("pausePlayAgainButton");

        Assert.False(rig.H.Visible("GamePauseDialog"));
        Assert.Equal([EGamePauseEvents.EPlayAgain], rig.Heard);
    }
}
