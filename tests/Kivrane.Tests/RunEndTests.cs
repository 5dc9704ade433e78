/*
 * Plays runs to their end and checks what follows: the popup, pause and resume, restart,
 * submitting a score and leaving for the menu, and also coin flights, the new-best banner and the
 * cheer. The tests step a GameHarness and read either the current state or its recorded events,
 * whose frame numbers give the order and the delays. StartRun leaves the character to hit an
 * obstacle, while StartGhostRun keeps the run going until the test ends or pauses it. After a
 * restart the tests call Ghost again before the tap that starts the next run.
 */
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// Durations are checked in frames at 60 a second, so 0.25 s is 15 frames. The limits given to
/// StepUntil are ceilings that stop a hung test, not expected times.
/// </summary>
public class RunEndTests
{
    /// <summary>
    /// The store is filled before the harness exists, so the best is already there when the game
    /// first reads its preferences.
    /// </summary>
    private static MemoryPreferenceStore Best(int best)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("BestScores", best);
        return prefs;
    }

    /// <summary>
    /// Returns the frame of the first recorded switch of the named object to the given state, at or
    /// after the given frame. That lower bound skips switches from start-up or an earlier phase. If
    /// there is none, First throws and the test fails.
    /// </summary>
    private static long ActiveAt(GameHarness h, string name, bool value, long after) =>
        h.Events("active").First(e => e.Str("name") == name && e.GetProperty("value").GetBoolean() == value && e.FrameOf() >= after).FrameOf();

    // ---- game over ------------------------------------------------------------------------

    [Fact]
    public void AFatalContactLeadsToThePopupThroughTheGameOverAnimationAndAnAdvert()
    {
        using var h = new GameHarness();
        h.StartRun();
        Assert.True(h.StepUntil(() => !GamePlayHandler.mIsRun, 3000), "the untouched run never met an obstacle");
        // The delays below are measured from this frame, the first in which the run is seen to
        // have stopped.
        long contact = h.Frame;
        Assert.Equal("Stay", h.PlayerMove);

        Assert.True(h.StepUntil(() => h.Visible("GameCanvas"), 600), "no popup");

        long shown = ActiveAt(h, "GameOverPassAnim", true, contact);
        // 0.25 s and 1.3 s make 1.55 s, or 93 frames, with one frame of room on either side.
        Assert.InRange(shown - contact, 92, 94); // 0.25 s + 1.3 s
        long hidden = ActiveAt(h, "GameOverPassAnim", false, shown);
        // The length comes from the animator, so the check follows the clip if it is changed. A
        // clip of one second, for example, would allow 59 to 62 frames.
        float clip = h.Game.FindIncludingInactive("GameOverPassAnim")!.GetComponent<Animator>()!.CurrentLength;
        Assert.InRange(hidden - shown, (long)(clip * 60) - 1, (long)(clip * 60) + 2);
        // The popup must open in the frame right after the animation is hidden, neither together
        // with it nor later.
        Assert.Equal(hidden + 1, ActiveAt(h, "GameCanvas", true, contact));
    }

    [Fact]
    public void TheCharacterDropsThroughTheGroundAfterAFatalContactAndStandsFirmOnThePopup()
    {
        using var h = new GameHarness();
        h.StartRun();
        var player = h.Get("Player");
        var box = player.GetComponent<BoxCollider2D>()!;
        // The ducking shape sits on a child that may be inactive while the character is upright,
        // so the search has to include inactive objects.
        var duck = player.GetComponentInChildren<PolygonCollider2D>(includeInactive: true)!;
        Assert.True(h.StepUntil(() => !GamePlayHandler.mIsRun, 3000), "the untouched run never met an obstacle");
        Assert.True(box.ColliderEnabled);
        Assert.False(duck.ColliderEnabled);

        // 18 frames after contact both colliders must be off, which is what lets the body fall
        // through the ground. The box was still on in the contact frame and must be on again once
        // the popup shows; the ducking shape stays off throughout.
        h.StepSeconds(0.3);
        Assert.False(box.ColliderEnabled);
        Assert.False(duck.ColliderEnabled);

        Assert.True(h.StepUntil(() => h.Visible("GameCanvas"), 600), "no popup");
        Assert.True(box.ColliderEnabled);
        Assert.False(duck.ColliderEnabled);
    }

    [Fact]
    public void TheScoreOfARunIsItsCoinsPlusItsSeconds()
    {
        // The best of 50 is higher than the 37 coins to come, so the popup must show it unchanged.
        using var h = new GameHarness(prefs: Best(50));
        h.StartGhostRun();
        h.TakeCoins(37);
        Assert.True(h.StepUntil(() => h.Text("TimeText") == "01 : 20", 6000), $"the clock read {h.Text("TimeText")}");

        h.EndRun();

        // 01 : 20 is 80 seconds, and 37 + 80 = 117. The popup writes the time without spaces
        // around the colon, unlike the running clock, and the score label on the playing screen is
        // already back at 00.
        Assert.Equal(117, h.Controller.mSubmitScore);
        Assert.Equal("01:20", h.Text("EarnedTimeText"));
        Assert.Equal("37", h.Text("CurrentScoreText"));
        Assert.Equal("50", h.Text("BestScorePopupText"));
        Assert.Equal("00", h.Text("ScoreText"));
    }

    [Theory]
    [InlineData("fatal contact", "GAME OVER", false, false)]
    [InlineData("back key", "GAME PAUSE", true, true)]
    [InlineData("focus loss", "GAME PAUSE", true, true)]
    public void ThePopupHasAFaceForTheEndOfARunAndOneForAPause(string how, string title, bool resumeShown, bool worldKept)
    {
        using var h = new GameHarness();
        h.StartGhostRun();
        h.Step(30);
        // The copy keeps hold of the pieces of this run, whatever the controller does with its own
        // list afterwards.
        var pieces = h.Controller.mNextScene.ToArray();

        switch (how)
        {
            case "fatal contact": h.EndRun(); break;
            case "back key": h.PressBack(); break;
            default: GamePlayHandler.Controller()!.PauseOnFocusLoss(); h.Step(); break;
        }
        h.Step();

        Assert.True(h.Visible("GameCanvas"));
        Assert.Equal(title, h.Text("TitleText"));
        Assert.Equal(resumeShown, h.Visible("ResumeButton"));
        // For a fatal contact this line only says that not every piece survived; the count on the
        // next line narrows that to none left. A pause must keep both pieces.
        Assert.Equal(worldKept, pieces.All(p => !p!.IsDestroyed));
        Assert.Equal(worldKept ? 2 : 0, h.LivePieces());
        var body = h.Get("Player").GetComponent<Rigidbody2D>()!;
        // With the body frozen on every axis the character must stay exactly where it is for 30
        // more frames, whichever way the popup was reached.
        Assert.Equal(BodyConstraints.FreezeAll, body.Constraints);
        var at = h.Get("Player").Position;
        h.Step(30);
        Assert.Equal(at, h.Get("Player").Position);
    }

    // ---- pause and resume -----------------------------------------------------------------

    [Theory]
    [InlineData("back key")]
    [InlineData("focus loss")]
    public void APauseStopsTheWorldAndTheClock(string how)
    {
        // The run is well under way before the pause, so the three seconds that follow would move
        // both the piece and the clock if either went on. The comparison is exact because nothing
        // may drift at all.
        using var h = new GameHarness();
        h.StartGhostRun();
        h.StepSeconds(2.5);
        if (how == "back key") h.PressBack();
        else
        {
            GamePlayHandler.Controller()!.PauseOnFocusLoss();
            h.Step();
        }
        var piece = h.Controller.mNextScene[1]!;
        float x = piece.Position.X;
        string clock = h.Text("TimeText");

        h.StepSeconds(3);

        Assert.False(GamePlayHandler.mIsRun);
        Assert.True(h.Controller.mIsPause);
        Assert.Equal(x, piece.Position.X);
        Assert.Equal(clock, h.Text("TimeText"));
    }

    [Fact]
    public void ResumeCountsDownAndThenTheRunGoesOnWhereItStopped()
    {
        using var h = new GameHarness();
        h.StartGhostRun();
        h.StepSeconds(2.5);
        h.Pause();
        string clock = h.Text("TimeText");
        var piece = h.Controller.mNextScene[1]!;
        float x = piece.Position.X;

        h.Click("ResumeButton");
        // Both delays below count from the frame the click ended in.
        long clicked = h.Frame;
        Assert.False(h.Visible("GameCanvas"));
        Assert.True(h.Visible("ResumePlay"));
        Assert.Equal("Stay", h.PlayerMove);

        Assert.True(h.StepUntil(() => !h.Visible("ResumePlay"), 400), "the countdown never ended");
        // 4.12 s is 247.2 frames. The countdown going away does not restart the run: the body is
        // released for vertical movement, while the pieces stay put and mIsRun is still false.
        Assert.InRange(h.Frame - clicked, 246, 249); // 4.12 s
        var body = h.Get("Player").GetComponent<Rigidbody2D>()!;
        Assert.Equal(BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation, body.Constraints);
        Assert.Equal(x, piece.Position.X);
        Assert.False(GamePlayHandler.mIsRun);

        Assert.True(h.StepUntil(() => GamePlayHandler.mIsRun, 30), "the run did not go on after the countdown");
        // 4.12 s and 0.25 s make 4.37 s, or 262.2 frames. In this frame the character runs again
        // but the piece has not moved yet.
        Assert.InRange(h.Frame - clicked, 260, 264); // and 0.25 s more
        Assert.Equal(x, piece.Position.X);
        Assert.Equal("Run", h.PlayerMove);
        Assert.False(h.Controller.mIsPause);
        // The first frame after that moves the piece to the left and puts the clock one second
        // ahead of where the pause left it.
        h.Step();
        Assert.True(piece.Position.X < x);
        Assert.Equal(NextSecond(clock), h.Text("TimeText"));
    }

    /// <summary>
    /// Goes through the total in seconds so that minutes carry over: "00 : 59" is 59, plus one is
    /// 60, which is passed on as minute 1 and second 0. The text must use the spaced separator of
    /// the running clock.
    /// </summary>
    private static string NextSecond(string clock)
    {
        var parts = clock.Split(" : ");
        int total = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * 60 +
                    int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) + 1;
        return GamePlayHandler.ClockText(total / 60, total % 60);
    }

    [Fact]
    public void PausingBeforeTheFirstTapAndResumingWaitsForTheTapWithTheFirstHint()
    {
        using var h = new GameHarness();
        h.Step(5);
        h.Pause();
        h.Click("ResumeButton");
        // The countdown and the delay after it take 4.37 s; the extra tenth of a second, six
        // frames, makes sure that both are over.
        h.StepSeconds(4.12 + 0.25 + 0.1);

        // The frame loop is open again although no run is on. Resuming has brought up the first
        // hint without a tap, and the world must stay still until the tap comes.
        Assert.True(h.Controller.mUpdateEnter);
        Assert.False(GamePlayHandler.mIsRun);
        Assert.True(h.Visible("TapToStart"));
        Assert.True(h.Visible("Help"));
        Assert.Equal("Swipe downward to fall down", h.Text("HelpText"));
        Assert.Equal((int)HelpStage.DuckHint, h.Prefs.GetInt("HelpStatus", 0));
        var piece = h.Controller.mNextScene[1]!;
        float x = piece.Position.X;
        h.Step(30);
        Assert.Equal(x, piece.Position.X);

        h.Ghost();
        h.Tap();
        Assert.True(GamePlayHandler.mIsRun);
        Assert.Equal("00 : 01", h.Text("TimeText"));
    }

    // ---- restart --------------------------------------------------------------------------

    [Theory]
    [InlineData("pause")]
    [InlineData("game over")]
    public void RestartMakesAFreshPairOfPiecesAndWaitsForTheTap(string from)
    {
        using var h = new GameHarness();
        h.StartGhostRun();
        h.TakeCoins(3);
        h.StepSeconds(2);
        // The list is copied while the run is still on, because after the restart the controller's
        // list holds the new pair and the old pieces could no longer be checked.
        var old = h.Controller.mNextScene.ToArray();
        if (from == "pause") h.Pause();
        else h.EndRun();

        h.Click("RestartButton");
        h.Step();

        Assert.All(old, p => Assert.True(p!.IsDestroyed, $"{p} of the ended run is still there"));
        Assert.Equal(2, h.LivePieces());
        // The new pair must be the opening one, in order and at its starting places, and not a
        // continuation of the pieces the ended run had reached.
        Assert.Equal("level_prefebs/level_1/Scene_1", h.Controller.mNextScene[0]!.Resource);
        Assert.Equal(0.97999f, h.Controller.mNextScene[0]!.Position.X, 5);
        Assert.Equal("level_prefebs/level_1/Scene_2", h.Controller.mNextScene[1]!.Resource);
        Assert.Equal(8.95f, h.Controller.mNextScene[1]!.Position.X, 5);
        Assert.False(h.Controller.mIsPause);
        Assert.True(h.Visible("TapToStart"));
        Assert.Equal("00", h.Text("ScoreText"));
        Assert.Equal("00 : 00", h.Text("TimeText"));

        // The popup may take up to 30 frames to go, so the test waits for that before it taps. The
        // wait itself must not start a run.
        Assert.True(h.StepUntil(() => !h.Visible("GameCanvas"), 30), "the popup stayed up");
        Assert.False(GamePlayHandler.mIsRun);
        h.Ghost();
        h.Tap();
        Assert.True(GamePlayHandler.mIsRun);
        Assert.Equal("00 : 01", h.Text("TimeText"));
        // One coin must read 01. If the three coins of the ended run had been carried over, it
        // would read 04.
        h.TakeCoins(1);
        Assert.Equal("01", h.Text("ScoreText"));
    }

    // ---- submit and exit ------------------------------------------------------------------

    [Fact]
    public void SubmittingFromThePauseOffersTheScoreOfTheLastFinishedRun()
    {
        using var h = new GameHarness();
        h.StartGhostRun();
        h.TakeCoins(3);
        h.StepSeconds(3);
        h.EndRun();
        var time = h.Text("EarnedTimeText").Split(':');
        // Rebuilds the finished score from the popup: the three coins plus the time in seconds, so
        // "00:05" would give 3 + 5 = 8.
        int finished = 3 + int.Parse(time[0], System.Globalization.CultureInfo.InvariantCulture) * 60 +
                       int.Parse(time[1], System.Globalization.CultureInfo.InvariantCulture);

        h.Click("RestartButton");
        h.StepSeconds(0.5);
        h.Ghost();
        h.Tap();
        // The second run takes 8 coins instead of 3, so its own score can be told apart from that
        // of the finished run, which is the one the dialog must offer.
        h.TakeCoins(8);
        h.StepSeconds(2);
        h.Pause();
        h.Click("SubmitButton");

        Assert.True(h.Visible("SubmitScoreDlg"));
        Assert.Equal(finished, SubmitScoreHandler.mScore);
        Assert.Equal("Kivrane", SubmitScoreHandler.mGameCode);
    }

    [Fact]
    public void TheBackKeyClosesTheSubmitDialogFirstAndThenLeavesForTheMenu()
    {
        using var h = new GameHarness();
        h.StartGhostRun();
        h.EndRun();
        h.Click("SubmitButton");
        Assert.True(h.Visible("SubmitScoreDlg"));

        // The first press may only close the dialog. The 15 frames after it let the back-key
        // sequence finish before the next press, and the log must not mention the menu scene yet.
        h.PressBack();
        h.StepSeconds(0.25);
        Assert.False(h.Visible("SubmitScoreDlg"));
        Assert.True(h.Visible("GameCanvas"));
        Assert.False(h.Game.Log.Contains("Main_Menu_Scene"), "the first press already left");

        // With the dialog gone, the same key now leaves the popup: the reminder texts are logged,
        // the menu scene becomes active and the popup is no longer visible.
        h.PressBack();
        h.StepSeconds(0.25);
        Assert.True(h.Game.Log.Contains("Reminder texts: Kivrane score: "), "the reminder texts were not set on leaving");
        Assert.Equal("Main_Menu_Scene", h.Game.ActiveSceneName);
        Assert.False(h.Visible("GameCanvas"));
    }

    [Theory]
    [InlineData("pause", "back key")]
    [InlineData("pause", "exit button")]
    [InlineData("game over", "back key")]
    [InlineData("game over", "exit button")]
    public void LeavingThePopupWaitsForTheAdvertAndThenLoadsTheMenu(string face, string how)
    {
        using var h = new GameHarness();
        h.StartGhostRun();
        if (face == "pause") h.Pause();
        else h.EndRun();
        // The list is static, so the test compares against its length before leaving and does not
        // assume that it is empty.
        int listeners = RequestZunkAdsFull._mClosedAd.Count;

        if (how == "back key")
        {
            // The key is released without a further step, so the checks below see the state right
            // after the frame that handled the press.
            h.Input.SetKey(Key.Escape, true);
            h.Step();
            h.Input.SetKey(Key.Escape, false);
        }
        else
        {
            // The button needs two frames, one with the pointer down and one with it up. The
            // pointer is moved by hand so that no more frames pass before the checks.
            var at = h.Game.Ui.CentreOf("ExitButton")!.Value;
            h.Input.SetPointer(true, at);
            h.Step();
            h.Input.SetPointer(false, at);
            h.Step();
        }
        // Leaving has registered one listener for the closed advert and must not have asked for
        // the menu yet. One more step empties the list and loads the scene.
        Assert.Equal(listeners + 1, RequestZunkAdsFull._mClosedAd.Count);
        Assert.False(h.Game.Log.Contains("Main_Menu_Scene"), "the menu was asked for before the advert cycle ended");

        h.Step();
        Assert.Equal(0, RequestZunkAdsFull._mClosedAd.Count);
        Assert.Equal("Main_Menu_Scene", h.Game.ActiveSceneName);
    }

    // ---- gifts, coins in flight, the banner, the cheer --------------------------------------

    [Fact]
    public void AGiftPaysFiveCoinsOneAtEachStep()
    {
        using var h = new GameHarness();
        h.StartGhostRun();
        h.Step(10);
        // The place of the character is noted before the gift, since the coins have to start from
        // its x.
        var player = h.Get("Player").Position;
        int coinsBefore = h.TraceOf("instantiate").Count(l => l.Contains("prefebs/CoinPrefeb", StringComparison.Ordinal));

        TriggerHandler.mCollideNo = TriggerHandler.GIFT;
        // The frame that handles the gift pays nothing; the first of the five coins arrives in the
        // frame after it.
        h.Step();
        Assert.Equal(0, h.Controller.mCurrentCoins);
        h.Step();
        Assert.Equal(1, h.Controller.mCurrentCoins);

        var counted = new List<long> { h.Frame };
        int last = 1;
        // The condition never returns true, so all 60 frames are played and a sixth coin would be
        // noticed. Each change is recorded with its frame, and no frame may add more than one
        // coin.
        h.StepUntil(() =>
        {
            int now = h.Controller.mCurrentCoins;
            if (now != last) counted.Add(h.Frame);
            Assert.InRange(now - last, 0, 1);
            last = now;
            return false;
        }, 60);

        Assert.Equal(5, h.Controller.mCurrentCoins);
        Assert.Equal(5, counted.Count);
        Assert.Equal("05", h.Text("ScoreText"));
        // Coins created before the gift are skipped, which leaves the five flights the gift set
        // off.
        var flights = h.Events("instantiate").Where(e => e.Str("resource") == "prefebs/CoinPrefeb").Skip(coinsBefore).ToList();
        Assert.Equal(5, flights.Count);
        Assert.All(flights, e => Assert.Equal(player.X, e.GetProperty("x").GetSingle(), 3));
    }

    [Theory]
    [InlineData(-2f, 0.5f, 1f, true)]    // to the left, the arc reaches the target's height early
    [InlineData(2f, 0.5f, 1f, false)]    // to the right, it flies on to the target's x
    [InlineData(-1.1f, 2.58f, 0.2f, false)] // a coin from the character to the counter
    public void ACoinInFlightIsRemovedOnceItIsAtOrPastItsTarget(float dx, float dy, float arc, bool early)
    {
        using var h = new GameHarness();
        h.Step(2);
        var start = new Vector3(0, 0, 0);
        var target = new Vector3(dx, dy, 0);
        var coin = h.Game.Instantiate("prefebs/CoinPrefeb", start)!;
        var fly = coin.GetComponent<MoveCoinImage>()!;
        fly.mArcHeight = arc;
        fly.mSpeed = 3f;
        fly.mTargetPos = target;

        var before = start;
        // Keeps the position from the frame before the coin was removed, so the test can tell on
        // which side of the target's height it still was.
        Assert.True(h.StepUntil(() =>
        {
            if (coin.IsDestroyed) return true;
            before = coin.Position;
            return false;
        }, 120), "the coin never landed");

        var last = coin.Position;
        Assert.True(last.Y >= target.Y, $"removed below the target at {last}");
        if (early)
        {
            // An early removal must happen clearly short of the target's x, and the coin must have
            // been below the target one frame before. That shows that reaching the height ended
            // the flight, not reaching the x.
            Assert.True(MathF.Abs(last.X - target.X) > 0.5f, $"it flew all the way to {last}");
            Assert.True(before.Y < target.Y);
        }
        else
        {
            Assert.Equal(target.X, last.X, 4);
            Assert.Equal(target.Y, last.Y, 3);
        }
    }

    // The rows whose start and target heights are as they stand come from flights that once stopped
    // a float step short of the target (1.9299998 against 1.93) and stayed in the scene for good.
    [Theory]
    [InlineData("right and up", 0f, 0.3f, 1.5f, 1.93f)]
    [InlineData("right and down", 0f, 2.9f, 1.5f, -0.7f)]
    [InlineData("left and up, from the character to the counter", -2.5f, -0.6550004f, -3.6f, 1.93f)]
    [InlineData("left and down", 0f, 3.3f, -1.5f, 0.9f)]
    [InlineData("straight up", -3.6f, 0.3f, -3.6f, 1.93f)]
    [InlineData("straight down", -3.6f, 3.3f, -3.6f, -0.7f)]
    [InlineData("right, one float step below the target's height", 0f, 1.9299998f, 1.5f, 1.93f)]
    public void EveryFlightEndsExactlyOnItsTargetAndIsThenRemoved(string flight, float sx, float sy, float tx, float ty)
    {
        using var h = new GameHarness();
        h.Step(2);
        var coin = h.Game.Instantiate("prefebs/CoinPrefeb", new Vector3(sx, sy, 0))!;
        var fly = coin.GetComponent<MoveCoinImage>()!;
        fly.mArcHeight = 0.2f;
        fly.mSpeed = 3f;
        // The target lies at z -1 while the coin starts at z 0, so the checks below compare x and
        // y only.
        fly.mTargetPos = new Vector3(tx, ty, -1);
        // 3 world units a second: 0.05 a frame, plus the frame in which the flight starts.
        int frames = (int)MathF.Ceiling(MathF.Abs(tx - sx) / 0.05f) + 1;

        // 1.5 units take 30 frames, plus the starting one is 31: the coin must still exist after
        // 30 and be gone after 32. A vertical flight has no sideways travel and gives 1, so
        // nothing is stepped here.
        h.Step(frames - 1);
        Assert.False(coin.IsDestroyed, $"{flight}: removed at {coin.Position} before it reached the target");
        h.Step(2);

        Assert.True(coin.IsDestroyed, $"{flight}: still flying at ({coin.Position.X:R}, {coin.Position.Y:R})");
        // The comparison is exact on purpose. A tolerance would accept a coin resting one float
        // step away from its target.
        Assert.True(coin.Position.X == tx && coin.Position.Y == ty,
            $"{flight}: ended at ({coin.Position.X:R}, {coin.Position.Y:R}), not on ({tx:R}, {ty:R})");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(3f, float.NaN)]
    public void AFlightThatCouldNeverArriveEndsAtOnceAndSaysWhy(float speed, float targetY)
    {
        using var h = new GameHarness();
        h.Step(2);
        var coin = h.Game.Instantiate("prefebs/CoinPrefeb", Vector3.Zero)!;
        var fly = coin.GetComponent<MoveCoinImage>()!;
        // The rows give a speed of zero, a negative one, one that is not a number, and a usable
        // speed with a target height that is not a number. In each case the coin must be gone
        // after two frames.
        fly.mSpeed = speed;
        fly.mTargetPos = new Vector3(-2, targetY, 0);

        h.Step(2);

        Assert.True(coin.IsDestroyed);
        // Exactly one line is required, so the reason is logged once and not again in a later
        // frame.
        Assert.Equal(1, h.Game.Log.Lines.Count(l => l.Contains("The flight of 'CoinPrefeb' from x 0 cannot reach", StringComparison.Ordinal)));
    }

    [Fact]
    public void InLongPlayEveryCoinFlightEndsWithinAMomentSoTheirNumberStaysSmall()
    {
        using var h = new GameHarness(options: o => o.Autoplay = true);
        // Holds the frame in which each flight was first seen, from which its age is worked out.
        var born = new Dictionary<SceneObject, long>();
        var live = new List<SceneObject>();
        int most = 0, made = 0;
        long longest = 0;
        // Ten minutes of play: a coin a few seconds, a gift now and then.
        for (int i = 0; i < 10 * 60 * Game.FramesPerSecond; i++)
        {
            h.Step();
            live.Clear();
            foreach (var o in h.Game.Objects)
            {
                // Objects already destroyed may still be in the list and must not count as live
                // flights.
                if (o.IsDestroyed || o.GetComponent<MoveCoinImage>() == null) continue;
                live.Add(o);
                // TryAdd succeeds only the first time an object is seen, so each flight is counted
                // once, and its entry exists by the time the next line reads it.
                if (born.TryAdd(o, h.Frame)) made++;
                longest = Math.Max(longest, h.Frame - born[o]);
            }
            most = Math.Max(most, live.Count);
        }

        // Without enough flights the two limits below would hold without proving anything.
        Assert.True(made > 100, $"only {made} coin flights in ten minutes of play");
        // A flight from the character to the counter takes about 22 frames; a gift adds five at once.
        Assert.True(longest <= 60, $"a flight lasted {longest} frames");
        Assert.InRange(most, 1, 10);
    }

    [Theory]
    [InlineData("CoinPrefeb", true)]
    [InlineData("BatFlying", false)]
    public void AFlyingObjectFacesItsMotionUnlessItIsTheBat(string name, bool turns)
    {
        using var h = new GameHarness();
        h.Step(2);
        var o = h.Game.Instantiate("prefebs/CoinPrefeb", Vector3.Zero)!;
        // Both rows use the same prefab and the same flight, so the name is the only thing that
        // can make a difference.
        o.Name = name;
        var fly = o.GetComponent<MoveCoinImage>()!;
        fly.mArcHeight = 1f;
        fly.mSpeed = 3f;
        fly.mTargetPos = new Vector3(3, 0, 0);
        // The flight gets two frames to start; the direction is then taken from the movement in
        // one single frame.
        h.Step(2);
        var from = o.Position;
        h.Step();
        var d = o.Position - from;

        // Turns the movement into degrees against the x axis: equal steps right and up give 45. A
        // climb of more than 10 is required so that a turned object cannot be confused with the
        // bat, which stays at 0.
        float heading = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Assert.True(heading > 10f, $"the flight should climb at its start, not head {heading}");
        Assert.Equal(turns ? heading : 0f, o.Rotation, 2);
    }

    [Fact]
    public void TheNewBestBannerShowsForFiveSeconds()
    {
        using var h = new GameHarness(prefs: Best(5));
        h.StartGhostRun();
        // Five coins only equal the best of 5 and must not bring the banner; the sixth passes it.
        // Five seconds are 300 frames, with one frame of room either way.
        h.TakeCoins(5);
        Assert.False(h.Visible("BestScoreNotification"));
        h.TakeCoins(1);
        Assert.True(h.Visible("BestScoreNotification"));
        long shown = h.Frame;

        Assert.True(h.StepUntil(() => !h.Visible("BestScoreNotification"), 400), "the banner stayed");
        Assert.InRange(h.Frame - shown, 299, 301);
    }

    [Theory]
    [InlineData("game over and restart")]
    [InlineData("pause and resume")]
    public void TheCheerComesAfterSixtySecondsOfRunning(string interruption)
    {
        using var h = new GameHarness(sound: true);
        h.StartGhostRun();
        // Counts frames in which a run is on and no popup is visible. This is the time the cheer
        // is meant to depend on.
        int runningFrames = 0;
        bool Cheered() => h.Events("audio").Any(e => e.Str("name") == "WishYouAudioPlayer" && e.Str("action") == "play");
        // Steps the given time whatever the state of the game; only the frames that count as
        // running go into the total.
        void Run(double seconds)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                h.Step();
                if (GamePlayHandler.mIsRun && !h.Visible("GameCanvas")) runningFrames++;
            }
        }

        Run(35);
        if (interruption == "game over and restart")
        {
            h.EndRun();
            Run(20);
            // The ten seconds after the click pass without a tap, so they are waiting time and
            // must not bring the cheer closer.
            h.Click("RestartButton");
            Run(10);
            h.Ghost();
            h.Tap();
        }
        else
        {
            h.Pause();
            Run(40);
            h.Click("ResumeButton");
        }
        // By now about 70 seconds have been played in the restart case and 80 in the pause case,
        // but at most about 40 of them were running. A cheer that went by total time would already
        // have sounded.
        Run(5);
        Assert.False(Cheered(), $"a cheer after {runningFrames / 60.0:0.0} s of running");
        // The condition goes on counting running frames while it waits, so the total below is
        // complete up to the frame of the cheer.
        Assert.True(h.StepUntil(() =>
        {
            if (GamePlayHandler.mIsRun && !h.Visible("GameCanvas")) runningFrames++;
            return Cheered();
        }, 60 * 60), "no cheer");

        // Frames stepped inside harness calls such as EndRun or Tap are not in the count, so the
        // range around 60 seconds leaves some room.
        Assert.InRange(runningFrames / 60.0, 59, 61.05);
        // Single also fails on a second event, so the cheer must have played once and nothing else
        // may have been recorded for that player.
        var cheer = Assert.Single(h.Events("audio"), e => e.Str("name") == "WishYouAudioPlayer");
        Assert.Equal(0, cheer.GetProperty("clip").GetInt32());
    }
}
