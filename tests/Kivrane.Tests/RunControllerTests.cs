/*
 * Steps the game frame by frame through a GameHarness and checks the scene before the first touch,
 * the start of a run, the clock, gestures, help hints, coins and the back key. The tests about a
 * run call UseEmptyWorld and then spend one touch on starting it, so that the next touch is the
 * one being examined. Coins are not collected by contact: CountCoin writes the static
 * TriggerHandler.mCollideNo and steps a frame for the controller to handle it. Stored preferences
 * are written before the first frames, because start-up reads or resets them there.
 */
using System.Globalization;
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The run controller: the scene it readies, the touch that starts a run, gestures, the clock, help hints, coins and the back key.</summary>
public class RunControllerTests
{
    /// <summary>
    /// Pads to at least two digits and never cuts: 5 gives "05", 123 stays "123". The invariant
    /// culture keeps the expected text independent of the machine's settings.
    /// </summary>
    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    // ---- start-up -------------------------------------------------------------------------------

    [Fact]
    public void TheSceneWaitsForATapWithOnlyThePromptShowing()
    {
        // No input is given, so whatever shows after these three frames comes from start-up alone.
        using var h = new GameHarness();
        h.Step(3);

        Assert.True(h.Visible("TapToStart"));
        foreach (var hidden in new[] { "Help", "BestScoreNotification", "ChangeBgAnim", "GameOverPassAnim", "ResumePlay", "GameCanvas" })
        {
            Assert.False(h.Visible(hidden), $"'{hidden}' shows before the first tap");
        }
        Assert.Equal("Stay", h.PlayerMove);
        Assert.False(h.PolygonOn());
        Assert.Equal("00 : 00", h.Text("TimeText"));
        Assert.False(GamePlayHandler.mIsRun);
        Assert.False(h.Controller.mIsPlaying);
    }

    /// <summary>
    /// The best has to be in the store before the first step, since the label is expected to be
    /// filled within the two start-up frames. The row with 123 makes sure that two digits are a
    /// minimum width and not a limit.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(123, "123")]
    public void TheStoredBestShowsAtStart(int best, string shown)
    {
        using var h = new GameHarness();
        h.Prefs.SetInt("BestScores", best);
        h.Step(2);
        Assert.Equal(shown, h.Text("BestScoreText"));
    }

    /// <summary>
    /// Done is written first so that the reset is visible: a start-up that left the entry alone
    /// would still read Done after two frames.
    /// </summary>
    [Fact]
    public void HelpProgressStartsOverWithEverySceneVisit()
    {
        using var h = new GameHarness();
        h.Prefs.SetInt("HelpStatus", (int)HelpStage.Done);
        h.Step(2);
        Assert.Equal(HelpStage.NoHint, HelpOf(h));
    }

    /// <summary>
    /// 720 and 1080 give whole numbers, 108 and 162. 1281 times 0.15 is 192.15, so only that row
    /// shows that the fraction is dropped.
    /// </summary>
    [Theory]
    [InlineData(720, 108f)]
    [InlineData(1080, 162f)]
    [InlineData(1281, 192f)]
    public void TheSwipeDistanceIsFifteenPercentOfTheScreenHeightInWholePixels(int screenHeight, float expected)
    {
        using var h = new GameHarness(screenHeight: screenHeight);
        h.Step(2);
        Assert.Equal(expected, GamePlayHandler.mDragDistance);
    }

    // ---- the touch that starts a run -------------------------------------------------------------

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, -300)]
    [InlineData(0, 300)]
    [InlineData(300, 0)]
    public void TheFirstTouchStartsTheRunWithoutAMove(float dx, float dy)
    {
        // Sound is switched on so that the check for an empty effect list means something; the
        // mark limits that list to effects played from the drag onwards.
        using var h = new GameHarness(sound: true);
        h.UseEmptyWorld();
        int mark = h.Mark();
        var c = h.Input.ScreenCentre;
        // The rows drag nowhere, down, up and right. Screen y grows upward here, so -300 is the
        // downward one, and even that must neither duck nor jump when it is the touch that starts
        // the run.
        h.Drag(c, c + new Vector2(dx, dy));

        Assert.True(GamePlayHandler.mIsRun);
        Assert.True(h.Controller.mIsPlaying);
        Assert.False(h.Visible("TapToStart"));
        Assert.Equal("Run", h.PlayerMove);
        Assert.Empty(h.EffectsSince(mark));
        // A jump would show as vertical speed; the small allowance leaves room for physics noise
        // while the character stands.
        Assert.True(MathF.Abs(h.PlayerBody().Velocity.Y) < 0.1f, "the starting touch pushed the character");
        Assert.True(h.BoxOn());
        Assert.False(h.PolygonOn());
    }

    [Fact]
    public void ACancelledTouchStartsNothing()
    {
        using var h = new GameHarness();
        h.UseEmptyWorld();
        var c = h.Input.ScreenCentre;
        // The touch begins in one frame and is cancelled in the next, so the controller gets to
        // see a begun touch that never ends normally.
        h.Input.OverrideTouch(TouchPhase.Began, c);
        h.Step();
        h.Input.OverrideTouch(TouchPhase.Canceled, c);
        h.Step();

        Assert.False(h.Controller.mIsPlaying);
        Assert.False(GamePlayHandler.mIsRun);
        Assert.True(h.Visible("TapToStart"));
    }

    // ---- the clock ------------------------------------------------------------------------------

    [Fact]
    public void TheClockShowsTheFirstSecondAsSoonAsTheRunStarts()
    {
        using var h = new GameHarness();
        h.UseEmptyWorld();
        // 120 frames are two seconds of waiting. The clock must still read zero, which shows that
        // time before the first touch is not counted.
        h.Step(120);
        Assert.Equal("00 : 00", h.Text("TimeText"));

        h.Tap();
        Assert.Equal("00 : 01", h.Text("TimeText"));
    }

    /// <summary>
    /// The list starts with the text right after the tap and grows only when the text changes, so a
    /// skipped second, a wrong rollover or a step backwards all break the comparison. The limit of
    /// 66 * 60 frames leaves about a second to spare beyond 01 : 05.
    /// </summary>
    [Fact]
    public void TheClockCountsEverySecondAndRollsOverIntoMinutes()
    {
        using var h = new GameHarness();
        h.UseEmptyWorld();
        h.Tap();
        var seen = new List<string> { h.Text("TimeText") };
        bool reached = h.StepUntil(() =>
        {
            var t = h.Text("TimeText");
            if (t != seen[^1]) seen.Add(t);
            return t == "01 : 05";
        }, limit: 66 * 60);

        Assert.True(reached, $"the clock stopped at {seen[^1]}");
        // Second 59 becomes "00 : 59", 60 becomes "01 : 00" and 65 becomes "01 : 05", which is 65
        // entries in all. The range starts at 1 because the clock shows the first second as soon
        // as the run starts.
        var expected = Enumerable.Range(1, 65).Select(s => Two(s / 60) + " : " + Two(s % 60)).ToList();
        Assert.Equal(expected, seen);
    }

    // ---- gestures -------------------------------------------------------------------------------

    [Theory]
    [InlineData(1080, 0, -162, "Flying")]   // exactly the swipe distance: still a tap
    [InlineData(1080, 0, -163, "ShortDown")] // one pixel more: a downward swipe
    [InlineData(1281, 0, -192, "Flying")]
    [InlineData(1281, 0, -193, "ShortDown")]
    [InlineData(1080, 162, -162, "Flying")]
    [InlineData(1080, 163, -163, "ShortDown")] // equal travel both ways counts as vertical
    [InlineData(1080, -163, -163, "ShortDown")]
    [InlineData(1080, 164, -163, "Flying")]   // sideways: acts as a tap
    [InlineData(1080, 0, 163, "Flying")]      // upward: acts as a tap
    [InlineData(1080, 163, 163, "Flying")]
    [InlineData(1080, 163, 0, "Flying")]
    [InlineData(1080, -163, 0, "Flying")]
    public void ATouchDuringARunJumpsUnlessItIsADownwardSwipe(int screenHeight, float dx, float dy, string move)
    {
        // The height sets the swipe distance: 162 pixels for 1080 and 192 for 1281. Travel must
        // exceed it, so -192 on the taller screen still jumps and -193 ducks. Once past it, the
        // larger axis decides: 163 against -163 goes to the vertical, 164 against -163 to the
        // sideways.
        using var h = new GameHarness(screenHeight: screenHeight);
        h.UseEmptyWorld();
        // This tap is used up by starting the run; without it the drag below would be the starting
        // touch and cause no move.
        h.Tap();
        var c = h.Input.ScreenCentre;
        h.Drag(c, c + new Vector2(dx, dy));
        Assert.Equal(move, h.PlayerMove);
    }

    // ---- help hints -----------------------------------------------------------------------------

    private static HelpStage HelpOf(GameHarness h) => (HelpStage)h.Prefs.GetInt("HelpStatus", -1);

    /// <summary>
    /// The hand can be hidden along with its panel, so the lookup includes inactive objects. A
    /// missing object or animator ends the test with a null reference.
    /// </summary>
    private static Animator Hand(GameHarness h) => h.Game.FindIncludingInactive("AnimImage")!.GetComponent<Animator>()!;

    /// <summary>
    /// The tap that starts the run also moves the stored stage from NoHint to DuckHint. Both
    /// animator flags are checked because the hand must show one direction only.
    /// </summary>
    [Fact]
    public void TheFirstHintAsksForADownwardSwipe()
    {
        using var h = new GameHarness();
        h.UseEmptyWorld();
        h.Tap();

        Assert.True(h.Visible("Help"));
        Assert.Equal("Swipe downward to fall down", h.Text("HelpText"));
        Assert.True(Hand(h).GetBool("SwipeDown"));
        Assert.False(Hand(h).GetBool("SwipeUp"));
        Assert.Equal(HelpStage.DuckHint, HelpOf(h));
    }

    /// <summary>
    /// The downward swipe answers the first hint. The panel stays up and changes its text, and the
    /// flags on the hand swap over, so a flag left set from the first hint would fail here.
    /// </summary>
    [Fact]
    public void AfterTheFirstDuckTheHintAsksForAJump()
    {
        using var h = new GameHarness();
        h.UseEmptyWorld();
        h.Tap();
        h.Swipe(new Vector2(0, -1));

        Assert.True(h.Visible("Help"));
        Assert.Equal("Tap or swipe upward to jump", h.Text("HelpText"));
        Assert.True(Hand(h).GetBool("SwipeUp"));
        Assert.False(Hand(h).GetBool("SwipeDown"));
        Assert.Equal(HelpStage.JumpHint, HelpOf(h));
    }

    /// <summary>
    /// JumpHint can only be reached by answering DuckHint, hence the extra downward swipe for those
    /// rows. The stage is checked before the gesture too, so a failed setup is not mistaken for a
    /// wrong answer to the gesture.
    /// </summary>
    [Theory]
    [InlineData(HelpStage.DuckHint, 0, 0, HelpStage.DuckHint)]      // a tap does not skip the duck hint
    [InlineData(HelpStage.DuckHint, 0, 200, HelpStage.DuckHint)]
    [InlineData(HelpStage.DuckHint, 200, 0, HelpStage.DuckHint)]
    [InlineData(HelpStage.DuckHint, 0, -200, HelpStage.JumpHint)]
    [InlineData(HelpStage.JumpHint, 0, 0, HelpStage.Done)]          // a tap or an upward swipe answers the jump hint
    [InlineData(HelpStage.JumpHint, 0, 200, HelpStage.Done)]
    [InlineData(HelpStage.JumpHint, 200, 0, HelpStage.JumpHint)]    // a sideways swipe does not
    [InlineData(HelpStage.JumpHint, 0, -200, HelpStage.JumpHint)]
    public void EachHintMovesOnOnlyForTheGestureItAsksFor(HelpStage hint, float dx, float dy, HelpStage after)
    {
        using var h = new GameHarness();
        h.UseEmptyWorld();
        h.Tap();
        if (hint == HelpStage.JumpHint) h.Swipe(new Vector2(0, -1));
        Assert.Equal(hint, HelpOf(h));

        var c = h.Input.ScreenCentre;
        h.Drag(c, c + new Vector2(dx, dy));
        Assert.Equal(after, HelpOf(h));
    }

    [Fact]
    public void HelpProgressIsStoredAsZeroToThree()
    {
        // Stored files from earlier versions hold these numbers; the names must keep them.
        using var h = new GameHarness();
        h.UseEmptyWorld();
        // A default of -1 tells a missing entry from a stored 0, so this first reading proves that
        // start-up has written the stage.
        var stored = new List<int> { h.Prefs.GetInt("HelpStatus", -1) };
        h.Tap();
        stored.Add(h.Prefs.GetInt("HelpStatus", -1));
        h.Swipe(new Vector2(0, -1));
        stored.Add(h.Prefs.GetInt("HelpStatus", -1));
        h.Tap();
        stored.Add(h.Prefs.GetInt("HelpStatus", -1));
        Assert.Equal([0, 1, 2, 3], stored);
    }

    [Fact]
    public void TheHelpPanelGoesASecondAfterTheJumpHintIsAnswered()
    {
        using var h = new GameHarness();
        h.UseEmptyWorld();
        h.Tap();
        h.Swipe(new Vector2(0, -1));
        h.Tap();
        Assert.Equal(HelpStage.Done, HelpOf(h));

        // Half a second is 30 frames, after which the panel must still be there; it then has 60
        // more frames to go. That brackets the one-second delay without tying it to an exact
        // frame.
        h.StepSeconds(0.5);
        Assert.True(h.Visible("Help"), "the panel went before its second was up");
        Assert.True(h.StepUntil(() => !h.Visible("Help"), limit: 60), "the panel stayed");
    }

    // ---- coins ----------------------------------------------------------------------------------

    private static void CountCoin(GameHarness h)
    {
        // The static field holds one contact at a time, so each coin needs its own frame: setting
        // it twice before a step would still be one contact.
        TriggerHandler.mCollideNo = TriggerHandler.RIGHT;
        h.Step();
    }

    /// <summary>
    /// The second column lists the stored best after each coin, the last one the coin at which the
    /// banner appears, with 0 for no banner. From a best of 5, coins 1 to 5 leave it at 5, and coin
    /// 6 raises it to 6 and brings the banner. From a best of 1, coin 2 raises the best but the
    /// banner waits for coin 3.
    /// </summary>
    [Theory]
    // With no best yet the first coin does not count as one, so the best becomes 2, and no banner.
    [InlineData(0, new[] { 0, 2, 3 }, 0)]
    [InlineData(1, new[] { 1, 2, 3 }, 3)]
    [InlineData(2, new[] { 2, 2, 3 }, 3)]
    [InlineData(5, new[] { 5, 5, 5, 5, 5, 6, 7 }, 6)]
    public void CoinsRaiseTheStoredBestOncePassed(int storedBest, int[] bestAfterEachCoin, int bannerFromCoin)
    {
        using var h = new GameHarness();
        h.Prefs.SetInt("BestScores", storedBest);
        h.UseEmptyWorld();
        h.Tap();

        for (int i = 0; i < bestAfterEachCoin.Length; i++)
        {
            int coin = i + 1;
            CountCoin(h);
            Assert.Equal(coin, h.Controller.mCurrentCoins);
            Assert.Equal(Two(coin), h.Text("ScoreText"));
            Assert.Equal(bestAfterEachCoin[i], h.Prefs.GetInt("BestScores", -1));
            Assert.Equal(Two(bestAfterEachCoin[i]), h.Text("BestScoreText"));
            // The banner is expected to stay for the rest of the loop, since the coins come one
            // frame apart and seven frames are far less than the time it shows.
            bool banner = bannerFromCoin != 0 && coin >= bannerFromCoin;
            Assert.True(banner == h.Visible("BestScoreNotification"), $"banner {(banner ? "missing" : "showing")} after coin {coin}");
        }
    }

    [Fact]
    public void TheNewBestBannerComesOnlyOncePerRun()
    {
        using var h = new GameHarness();
        h.Prefs.SetInt("BestScores", 5);
        h.UseEmptyWorld();
        h.Tap();
        // Six coins against a best of 5: the sixth passes it and brings up the banner, which must
        // then be gone within six seconds.
        for (int i = 0; i < 6; i++) CountCoin(h);
        Assert.True(h.Visible("BestScoreNotification"));
        Assert.True(h.StepUntil(() => !h.Visible("BestScoreNotification"), limit: 6 * 60), "the banner never went");

        // Coins 7 and 8 still raise the stored best to 8, so the banner has a reason to come back;
        // the five extra frames would reveal one that arrives late.
        CountCoin(h);
        CountCoin(h);
        h.Step(5);
        Assert.False(h.Visible("BestScoreNotification"));
        Assert.Equal(8, h.Prefs.GetInt("BestScores", -1));
        Assert.Equal("08", h.Text("BestScoreText"));
    }

    [Fact]
    public void EveryCountedCoinPlaysTheCoinSound()
    {
        using var h = new GameHarness(sound: true);
        h.UseEmptyWorld();
        h.Tap();
        // The mark is taken after the starting tap, so only effects from the three coins are
        // compared.
        int mark = h.Mark();
        for (int i = 0; i < 3; i++) CountCoin(h);
        Assert.Equal([OneShotClip.Coin, OneShotClip.Coin, OneShotClip.Coin], h.EffectsSince(mark));
    }

    [Fact]
    public void EffectsTakeTurnsOnTheTwoPlayersStartingWithTheSecond()
    {
        using var h = new GameHarness(sound: true);
        h.UseEmptyWorld();
        h.Tap();
        for (int i = 0; i < 3; i++) CountCoin(h);
        // Reading from 0 takes in the whole session, so this also shows that no effect used up a
        // turn before the first coin.
        Assert.Equal(["OneShotAudioPlayer_2", "OneShotAudioPlayer_1", "OneShotAudioPlayer_2"], h.EffectPlayersSince(0));
    }

    // ---- the back key ---------------------------------------------------------------------------

    [Fact]
    public void HoldingTheBackKeyWhileItsSequenceRunsSuspendsTheFrameLoop()
    {
        using var h = new GameHarness();
        h.UseEmptyWorld();
        h.Tap();
        // With the submit dialog up the back key only closes it, so the run goes on and the
        // back-key sequence is the only thing holding the loop.
        SubmitScoreHandler.getInstance()!.GetComponent<SubmitScoreHandler>()!.showSubmitScoreDialog(0);
        h.Step();

        // The frame that starts the back-key sequence still does its work.
        TriggerHandler.mCollideNo = TriggerHandler.RIGHT;
        // The contact and the key press fall into the same frame, which proves that the frame that
        // begins the sequence is not cut short.
        h.Input.SetKey(Key.Escape, true);
        h.Step();
        Assert.True(h.Controller.mIsEscape);
        Assert.True(h.Controller.mUpdateEnter, "the back key paused instead of closing the dialog");
        Assert.Equal(1, h.Controller.mCurrentCoins);

        // A second contact is left waiting while the key is held. The count must stay at 1 after
        // each step, including the one in which mIsEscape goes false; 60 frames is only a guard
        // against an endless loop.
        TriggerHandler.mCollideNo = TriggerHandler.RIGHT;
        int frames = 0;
        while (h.Controller.mIsEscape && frames < 60)
        {
            h.Step();
            frames++;
            Assert.Equal(1, h.Controller.mCurrentCoins);
        }
        Assert.False(h.Controller.mIsEscape, "the back-key sequence never ended");
        // A sequence that ended in its first frame would hardly have tested the suspension.
        Assert.True(frames > 1);

        // With the key released the next frame is an ordinary one, and the contact that has been
        // waiting is counted then, not lost.
        h.Input.SetKey(Key.Escape, false);
        h.Step();
        Assert.Equal(2, h.Controller.mCurrentCoins);
    }
}
