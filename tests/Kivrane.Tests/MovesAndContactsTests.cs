/*
 * Plays the run on a headless game and checks how zones, taps and swipes choose the character's
 * move, and what touching coins, gifts, enemies and plain triggers does. Most tests call Running
 * for a started run in an empty world, place a named trigger, and bring it to the character by
 * Enter, PassThrough or a position set inside StepWithContacts. An object's name decides what a
 * contact means. The results travel through static fields: mPlayerState holds the prepared jump,
 * mDownState the prepared duck, mCollideNo the contact not yet handled and mIsRun whether the run
 * goes on.
 */
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The character's moves, the zones that prepare them, and what its contacts with the world do.</summary>
public class MovesAndContactsTests
{
    private static readonly Vector2 Down = new(0, -1);

    /// <summary>
    /// The world is emptied first so that the character meets only what a test places. The tap then
    /// starts the run, which means the first Tap in a test is already a jump.
    /// </summary>
    private static GameHarness Running(bool sound = false)
    {
        var h = new GameHarness(sound: sound);
        try
        {
            h.UseEmptyWorld();
            h.Tap();
            return h;
        }
        catch
        {
            // The caller has not received the harness yet and could not dispose it, so it is
            // released here before the exception goes on.
            h.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Compares the upward speed within 0.1. It has to be called right after the touch, because the
    /// speed falls from the next steps on.
    /// </summary>
    private static void AssertPush(GameHarness h, float expected) =>
        Assert.True(MathF.Abs(h.PlayerBody().Velocity.Y - expected) < 0.1f, $"pushed up at {h.PlayerBody().Velocity.Y}, expected {expected}");

    // ---- moves ----------------------------------------------------------------------------------

    [Theory]
    [InlineData("", "Flying", 4.5f, OneShotClip.Jump)]
    [InlineData("ShortJump", "ShortJump", 3.25f, OneShotClip.ShortJump)]
    [InlineData("LongJump", "LongJump", 4.5f, OneShotClip.LongJump)]
    [InlineData("FlyingJump", "FlyingJump", 3.0f, OneShotClip.FlyingJump)]
    public void ATapPerformsTheJumpTheLastZonePrepared(string zone, string move, float push, OneShotClip sound)
    {
        using var h = Running(sound: true);
        if (zone.Length > 0) h.PassThrough(zone);
        // Marked after the zone, so the exact comparison below sees only the sounds of the tap.
        // The plain and the long jump both push 4.5, so the move name and the sound tell them
        // apart.
        int mark = h.Mark();
        h.Tap();

        Assert.Equal(move, h.PlayerMove);
        AssertPush(h, push);
        Assert.Equal([sound], h.EffectsSince(mark));
    }

    [Fact]
    public void AShortJumpIsUsedUpSoTheNextTapJumpsPlainAgain()
    {
        using var h = Running();
        h.PassThrough("ShortJump");
        h.Tap();
        Assert.Equal("ShortJump", h.PlayerMove);
        AssertPush(h, 3.25f);
        // The second tap counts only once the character runs again, since touches during a move
        // are ignored.
        Assert.True(h.SettleToRun(), "the short jump never ended");

        h.Tap();
        Assert.Equal("Flying", h.PlayerMove);
        AssertPush(h, 4.5f);
    }

    /// <summary>
    /// With no zone passed, a swipe gives the short duck; only a LongDown zone changes that.
    /// </summary>
    [Theory]
    [InlineData("", "ShortDown")]
    [InlineData("ShortDown", "ShortDown")]
    [InlineData("LongDown", "LongDown")]
    public void ADownwardSwipeDucksTheWayTheLastDuckZoneSaid(string zone, string move)
    {
        using var h = Running(sound: true);
        if (zone.Length > 0) h.PassThrough(zone);
        int mark = h.Mark();
        h.Swipe(Down);

        Assert.Equal(move, h.PlayerMove);
        // A duck gives no upward push, unlike the jumps.
        AssertPush(h, 0f);
        Assert.Equal([OneShotClip.Duck], h.EffectsSince(mark));
        // Ducking swaps the character's colliders: the polygon is active and the box is off until
        // the move ends.
        Assert.True(h.PolygonOn());
        Assert.False(h.BoxOn());
    }

    [Fact]
    public void ADuckZoneIsForgottenByTheNextMove()
    {
        using var h = Running();
        // The jump in between must clear the prepared long duck, or the later swipe would give
        // LongDown. The short duck is also the default, so it shows that nothing was kept.
        h.PassThrough("LongDown");
        h.Tap();
        Assert.Equal("Flying", h.PlayerMove);
        Assert.True(h.SettleToRun(), "the jump never ended");

        h.Swipe(Down);
        Assert.Equal("ShortDown", h.PlayerMove);
    }

    [Fact]
    public void ADownwardSwipeReplacesAPreparedJump()
    {
        using var h = Running();
        // Flying is the plain jump and FlyingJump the prepared one. After the duck the tap must
        // give Flying, which shows that the preparation was dropped and not merely postponed.
        h.PassThrough("FlyingJump");
        h.Swipe(Down);
        Assert.Equal("ShortDown", h.PlayerMove);
        Assert.True(h.SettleToRun(), "the duck never ended");

        h.Tap();
        Assert.Equal("Flying", h.PlayerMove);
    }

    [Theory]
    [InlineData(false, "Flying", 1.5)]
    [InlineData(true, "ShortDown", 1.0)]
    public void AMoveLastsUntilItsAnimationEndsThenTheCharacterRunsUpright(bool duck, string move, double seconds)
    {
        using var h = Running();
        if (duck) h.Swipe(Down);
        else h.Tap();

        // Halfway the move must still be on: 0.75 s into a jump of 1.5 s, or 0.5 s into a duck of
        // 1 s.
        h.StepSeconds(seconds / 2);
        Assert.Equal(move, h.PlayerMove);
        // The limit is the whole length in frames plus ten, counted from the halfway point: 100
        // steps for the jump, 70 for the duck.
        Assert.True(h.StepUntil(() => h.PlayerMove == "Run", limit: (int)(seconds * 60) + 10), $"{move} never ended");
        Assert.True(h.BoxOn());
        Assert.False(h.PolygonOn());
    }

    [Fact]
    public void TouchesDuringAMoveDoNothing()
    {
        using var h = Running(sound: true);
        h.Tap();
        // Ten steps into the jump the upward speed has already dropped, so a second push would
        // show as a higher speed.
        h.Step(10);
        float before = h.PlayerBody().Velocity.Y;
        int mark = h.Mark();

        h.Tap();
        h.Swipe(Down);
        Assert.Equal("Flying", h.PlayerMove);
        Assert.Empty(h.EffectsSince(mark));
        Assert.True(h.PlayerBody().Velocity.Y < before, "a touch pushed the character again in the air");
        // The box is still active, so the swipe did not start a duck in the air.
        Assert.True(h.BoxOn());
    }

    [Fact]
    public void NothingWaitsOnTheEndEventOnceAMoveHasEnded()
    {
        // The game-over pass animation reports its end through the same relay; a move that has
        // ended must not still be listening for it.
        using var h = Running();
        h.Tap();
        Assert.True(h.SettleToRun(), "the jump never ended");
        Assert.Equal(0, AnimationEventHandler._JumpAnimationEvent.Count);
    }

    [Fact]
    public void TheContactStaticsStartWithTheNumbersOtherCodeReads()
    {
        // Other code compares with the statics; they take their values from PlayerMove and ContactCode.
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 0],
        [
            TriggerHandler.SHORT_JUMP, TriggerHandler.LONG_JUMP, TriggerHandler.FLYING_JUMP, TriggerHandler.GIFT,
            TriggerHandler.LONG_DOWN, TriggerHandler.SHORT_DOWN, TriggerHandler.RUN, TriggerHandler.RIGHT, TriggerHandler.mCollideNo,
        ]);
    }

    // ---- zones ----------------------------------------------------------------------------------

    [Theory]
    // zone, prepared move after entering, after leaving, duck after entering, after leaving
    [InlineData("ShortJump", PlayerMove.ShortJump, PlayerMove.ShortJump, PlayerMove.None, PlayerMove.None)]
    [InlineData("LongJump", PlayerMove.None, PlayerMove.LongJump, PlayerMove.None, PlayerMove.None)]
    [InlineData("FlyingJump", PlayerMove.None, PlayerMove.FlyingJump, PlayerMove.None, PlayerMove.None)]
    [InlineData("ShortDown", PlayerMove.None, PlayerMove.None, PlayerMove.None, PlayerMove.ShortDown)]
    [InlineData("LongDown", PlayerMove.None, PlayerMove.None, PlayerMove.None, PlayerMove.LongDown)]
    [InlineData("shortjump", PlayerMove.None, PlayerMove.None, PlayerMove.None, PlayerMove.None)]
    [InlineData("LongDown_1", PlayerMove.None, PlayerMove.None, PlayerMove.None, PlayerMove.None)]
    public void ZonesPrepareTheirMoveOnEnteringOrOnLeaving(string zone, PlayerMove onEnter, PlayerMove onLeave, PlayerMove duckOnEnter, PlayerMove duckOnLeave)
    {
        // ShortJump is prepared on entering, the other moves only on leaving. Names must match
        // exactly and with case, so shortjump and LongDown_1 prepare nothing.
        using var h = Running();
        var z = h.PlaceTrigger(zone);
        h.Step();

        h.Enter(z);
        // Jumps and ducks are kept in separate fields, so both are checked at each point to show
        // that a zone never writes the wrong one.
        Assert.Equal(onEnter, (PlayerMove)GamePlayHandler.mPlayerState);
        Assert.Equal(duckOnEnter, (PlayerMove)GamePlayHandler.mDownState);

        h.Leave(z);
        Assert.Equal(onLeave, (PlayerMove)GamePlayHandler.mPlayerState);
        Assert.Equal(duckOnLeave, (PlayerMove)GamePlayHandler.mDownState);
    }

    [Fact]
    public void ARunZoneClearsAPreparedJump()
    {
        using var h = Running();
        h.PassThrough("FlyingJump");
        // Without this zone the tap would give FlyingJump with a push of 3.0 instead of the plain
        // 4.5.
        h.PassThrough("Run");
        h.Tap();
        Assert.Equal("Flying", h.PlayerMove);
        AssertPush(h, 4.5f);
    }

    [Fact]
    public void ARunZoneEndsAMoveSoTheNextTapActs()
    {
        using var h = Running();
        h.Swipe(Down);
        Assert.Equal("ShortDown", h.PlayerMove);

        // A tap during a duck would be ignored, so the jump after this zone shows that the zone
        // really ended the move.
        h.PassThrough("Run");
        Assert.Equal("Run", h.PlayerMove);
        h.Tap();
        Assert.Equal("Flying", h.PlayerMove);
        AssertPush(h, 4.5f);
    }

    // ---- coins ----------------------------------------------------------------------------------

    [Fact]
    public void ATouchedCoinIsCountedAndFliesToTheCounter()
    {
        using var h = Running(sound: true);
        var coin = h.PlaceTrigger("Coin");
        h.Step();
        int mark = h.Mark();

        // Read before the step, because the character moves on during it and the flight must start
        // where the coin was taken.
        var at = h.PlayerPosition();
        h.StepWithContacts(() => coin.Position = at);

        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, h.Controller.mCurrentCoins);
        // The counter shows at least two digits, so one coin reads 01.
        Assert.Equal("01", h.Text("ScoreText"));
        Assert.Equal([OneShotClip.Coin], h.EffectsSince(mark));
        var flight = h.Get("CoinPrefeb").GetComponent<MoveCoinImage>()!;
        Assert.Equal(0.2f, flight.mArcHeight);
        Assert.Equal(3f, flight.mSpeed);
        Assert.Equal(h.Get("ScoreCoinSprite").Position, flight.mTargetPos);
        Assert.Equal(at, flight.mStartPos);
    }

    [Fact]
    public void TwoCoinsTouchedInTheSameStepCountOnce()
    {
        using var h = Running();
        // Both coins wait away from the character, so that neither is touched before the shared
        // step.
        var first = h.PlaceTrigger("Coin", new Vector3(3, 3, 0));
        var second = h.PlaceTrigger("Coin", new Vector3(5, 3, 0));
        h.Step();

        h.StepWithContacts(() =>
        {
            first.Position = h.PlayerPosition();
            // An offset of 0.1 keeps the coins apart while both still touch the character in the
            // same step.
            second.Position = h.PlayerPosition() + new Vector3(0, 0.1f, 0);
        });

        Assert.True(first.IsDestroyed && second.IsDestroyed, "a coin was not taken");
        // A few more steps give a late second count time to show. The pending contact is one
        // static value, which holds one coin, not a number of coins.
        h.Step(3);
        Assert.Equal(1, h.Controller.mCurrentCoins);
    }

    [Fact]
    public void ATouchedGiftIsRemovedAndPaysItsCoins()
    {
        using var h = Running();
        var gift = h.PlaceTrigger("Gift");
        h.Step();
        h.Enter(gift);

        Assert.True(gift.IsDestroyed);
        // The five coins may arrive over several frames, so the total gets up to 60 steps to reach
        // 5.
        Assert.True(h.StepUntil(() => h.Controller.mCurrentCoins == 5, limit: 60), $"the gift paid {h.Controller.mCurrentCoins}");
    }

    // ---- the world's own pieces ------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheZoneAheadOfTheFirstCrabPreparesTheShortJumpThatClearsIt(bool jump)
    {
        // The world is not emptied here: the test depends on the real placing of the first crab
        // and of the zone before it.
        using var h = new GameHarness();
        h.StartRun();
        var crab = h.Get("Crab");
        Assert.True(h.StepUntil(() => GamePlayHandler.mPlayerState == TriggerHandler.SHORT_JUMP, limit: 300), "no short jump was prepared");
        if (jump)
        {
            h.Tap();
            Assert.Equal("ShortJump", h.PlayerMove);
        }

        // Stops when the run ends or when the crab is more than one unit behind the character,
        // whichever comes first. With the jump the run must still be on; without it the crab must
        // have ended it.
        h.StepUntil(() => !GamePlayHandler.mIsRun || crab.Position.X < h.PlayerPosition().X - 1, limit: 300);
        Assert.Equal(jump, GamePlayHandler.mIsRun);
    }

    // ---- fatal contacts and contacts that do not count ---------------------------------------------

    [Theory]
    [InlineData("Crab_2", true)]
    [InlineData("Crab", true)]
    [InlineData("HermitCrab", true)]
    [InlineData("crab_2", false)]
    [InlineData("BatFlying", true)]
    [InlineData("BatFlying_2", false)]
    [InlineData("Bats", false)]
    [InlineData("IceBall", true)]
    [InlineData("FallCollider", true)]
    [InlineData("Trees_1", false)]
    public void OnlyCrabsBatsIceBallsAndFallsEndTheRun(string name, bool fatal)
    {
        // The cases fix the name rules: Crab also counts inside a longer name such as HermitCrab,
        // but only with a capital C, while BatFlying_2 does not count as BatFlying.
        using var h = Running();
        var thing = h.PlaceTrigger(name);
        h.Step();
        h.Enter(thing);
        h.Step(3);

        Assert.Equal(!fatal, GamePlayHandler.mIsRun);
        Assert.Equal(!fatal, h.Controller.mIsPlaying);
        Assert.Equal(fatal ? "Stay" : "Run", h.PlayerMove);
    }

    [Theory]
    [InlineData("Crab_2")]
    [InlineData("FallCollider")]
    [InlineData("Coin")]
    [InlineData("ShortJump")]
    [InlineData("Run")]
    [InlineData("LongDown")]
    [InlineData("FlyingJump")]
    public void BeforeTheFirstTapNoContactHasAnyEffect(string name)
    {
        using var h = new GameHarness();
        // Running is not used, because its tap would start the run. Here the object is entered and
        // left while the game still waits for the first tap.
        h.UseEmptyWorld();
        var thing = h.PlaceTrigger(name);
        h.Step();
        h.Enter(thing);
        h.Step(3);
        h.Leave(thing);

        Assert.False(thing.IsDestroyed);
        Assert.Equal(ContactCode.None, (ContactCode)TriggerHandler.mCollideNo);
        Assert.Equal(PlayerMove.None, (PlayerMove)GamePlayHandler.mPlayerState);
        Assert.Equal(PlayerMove.None, (PlayerMove)GamePlayHandler.mDownState);
        Assert.Equal(0, h.Controller.mCurrentCoins);
        Assert.True(h.Controller.mUpdateEnter, "a contact ended a run that had not started");
        Assert.True(h.Visible("TapToStart"));
        Assert.Equal("Stay", h.PlayerMove);
    }

    [Theory]
    // The character entering or leaving: only leaving a trigger that prepares nothing drops a coin not yet counted.
    [InlineData("Trees_1", true, true)]
    [InlineData("ShortJump", true, true)]
    [InlineData("LongDown", true, true)]
    [InlineData("Trees_1", false, false)]
    [InlineData("ShortJump", false, false)]
    [InlineData("LongDown", false, true)]
    [InlineData("FlyingJump", false, true)]
    public void APendingCoinSurvivesTheCharactersContactsUnlessItLeavesAPlainTrigger(string name, bool entering, bool counted)
    {
        // LongDown and FlyingJump prepare their move on leaving, so the coin survives. ShortJump
        // did its work on entering, so leaving it is like leaving a plain trigger and drops the
        // coin.
        using var h = Running();
        var thing = h.PlaceTrigger(name);
        h.Step();
        // To be left during the observed step, the trigger must already be touching the character
        // before it.
        if (!entering) h.Enter(thing);

        h.StepWithContacts(() =>
        {
            // Puts a touched coin in the pending slot by hand within the step, so the contact made
            // in that same step can either keep it or drop it.
            TriggerHandler.mCollideNo = TriggerHandler.RIGHT;
            thing.Position = entering ? h.PlayerPosition() : RunWorld.Aside;
        });

        Assert.Equal(counted ? 1 : 0, h.Controller.mCurrentCoins);
    }

    [Theory]
    // reporter, other party, other party removed, pending coin still counted
    [InlineData("FallCollider", "IceBall", true, true)]
    [InlineData("FallCollider", "IceBall_1", false, false)]
    [InlineData("Coin", "IceBall", false, false)]
    [InlineData("Crab_2", "Snowball", false, false)]
    public void AContactBetweenTwoWorldObjectsDropsAPendingCoinUnlessAFallTakesAnIceBall(string reporter, string other, bool removed, bool counted)
    {
        using var h = Running();
        var r = h.PlaceTrigger(reporter, new Vector3(0, 3, 0));
        // The other object has a body but no classifier, so the contact is reported from one side
        // only.
        var o = h.PlaceTrigger(other, new Vector3(3, 3, 0), classifier: false, body: true);
        h.Step();

        h.StepWithContacts(() =>
        {
            TriggerHandler.mCollideNo = TriggerHandler.RIGHT;
            o.Position = r.Position;
        });

        Assert.Equal(removed, o.IsDestroyed);
        Assert.False(r.IsDestroyed);
        // Only a fall that takes an object named exactly IceBall keeps the pending coin; IceBall_1
        // is neither removed nor spared the drop.
        Assert.Equal(counted ? 1 : 0, h.Controller.mCurrentCoins);
        Assert.True(GamePlayHandler.mIsRun, "a contact without the character ended the run");
    }

    [Fact]
    public void AnIceBallThatRollsOffTheScreenIsRemoved()
    {
        using var h = Running();
        var ball = h.Game.Instantiate("prefebs/IceBall")!;
        // Named explicitly because the fall recognises the ball by this exact name.
        ball.Name = "IceBall";
        h.Step();
        // Moved straight onto the fall collider instead of rolling there, so ten steps are enough
        // for the removal.
        ball.Position = h.Get("FallCollider").Position;

        Assert.True(h.StepUntil(() => ball.IsDestroyed, limit: 10), "the ball stayed");
        Assert.True(GamePlayHandler.mIsRun);
    }
}
