/*
 * Turns trigger contacts into static state that the run controller can read, choosing the response
 * by the name of the object the component sits on. Entering reports pickups and the run zone
 * through mCollideNo, ends the game on a fatal obstacle, and prepares the short jump. Leaving
 * prepares the other moves by writing mJump, mPlayerState or mDownState on GamePlayHandler. Both
 * callbacks do nothing while mIsRun is false, and a later contact overwrites an unread code, since
 * only one is held.
 */
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// Sits on the world's zones, pickups and obstacles and tells the run controller what the
/// character touched, through a single pending contact code and the move statics.
/// </summary>
public sealed class TriggerHandler : Component
{
    // Plain statics on purpose: other code reads them as values that could change. Their
    // starting values are the ones PlayerMove and ContactCode name.
    public static int SHORT_JUMP;
    public static int LONG_JUMP;
    public static int FLYING_JUMP;
    public static int GIFT;
    public static int LONG_DOWN;
    public static int SHORT_DOWN;
    public static int RUN;
    public static int RIGHT;
    public static int mCollideNo;

    /// <summary>
    /// Runs before the first access to any static here, so a reader gets LONG_JUMP as 3 and not the
    /// field default 0, which would mean PlayerMove.None.
    /// </summary>
    static TriggerHandler() => ResetStatics();

    internal static void ResetStatics()
    {
        SHORT_JUMP = (int)PlayerMove.ShortJump;
        LONG_JUMP = (int)PlayerMove.LongJump;
        FLYING_JUMP = (int)PlayerMove.FlyingJump;
        GIFT = (int)ContactCode.Gift;
        LONG_DOWN = (int)PlayerMove.LongDown;
        SHORT_DOWN = (int)PlayerMove.ShortDown;
        RUN = (int)ContactCode.Run;
        RIGHT = (int)ContactCode.Right;
        mCollideNo = (int)ContactCode.None;
    }

    /// <summary>
    /// A case-sensitive substring test, so renaming the character to a name without "Player" stops
    /// pickups, zones and fatal contacts from recognising it.
    /// </summary>
    private static bool IsCharacter(Collider other) => other.GameObject.Name.Contains("Player", StringComparison.Ordinal);

    public override void OnTriggerBegin(Collider other)
    {
        if (!GamePlayHandler.mIsRun) return;
        var self = GameObject;
        var name = self.Name;
        if (!IsCharacter(other))
        {
            // An ice ball reaching the fall zone is removed and leaves the pending code as it was;
            // other non-character contacts clear it.
            if (name == "FallCollider" && other.GameObject.Name == "IceBall") Game!.Destroy(other.GameObject);
            else mCollideNo = (int)ContactCode.None;
            return;
        }
        // Crabs match by substring because their names carry a piece number, as in "Crab_3"; the
        // other three must match exactly.
        if (name == "FallCollider" || name == "IceBall" || name == "BatFlying" || name.Contains("Crab", StringComparison.Ordinal))
        {
            mCollideNo = (int)ContactCode.None;
            Game!.Log.Debug($"Fatal contact: '{name}' at x {self.Position.X:F3}, the character at y {other.GameObject.Position.Y:F3}.");
            Game.Effects.Shake();
            GamePlayHandler.Controller()?.GameOverTrigger();
        }
        else if (name == "Coin")
        {
            mCollideNo = RIGHT;
            Game!.Effects.Burst(self.Position);
            var coin = Game.Instantiate("prefebs/CoinPrefeb", self.Position);
            var fly = coin?.GetComponent<MoveCoinImage>();
            if (fly != null)
            {
                fly.mArcHeight = 0.2f;
                fly.mSpeed = 3f;
                // Without a "ScoreCoinSprite" the coin flies to the world origin. The arc height
                // of 0.2 is the rise above the straight path at its midpoint.
                fly.mTargetPos = SceneLookup.Find("ScoreCoinSprite")?.Position ?? default;
            }
            Game.Destroy(self);
        }
        else if (name == "Gift")
        {
            mCollideNo = GIFT;
            // A gift is five coins: a burst twice as full.
            Game!.Effects.Burst(self.Position, 2 * ScreenEffects.BurstCount);
            Game.Destroy(self);
        }
        else if (name == "ShortJump")
        {
            // Prepared on entry, unlike the moves in OnTriggerEnd, which wait until the character
            // leaves the zone.
            GamePlayHandler.mJump = JumpStrength.SHORT;
            GamePlayHandler.mPlayerState = SHORT_JUMP;
        }
        else if (name == "Run")
        {
            mCollideNo = RUN;
        }
    }

    public override void OnTriggerEnd(Collider other)
    {
        if (!GamePlayHandler.mIsRun) return;
        switch (GameObject.Name)
        {
            case "LongJump":
                if (IsCharacter(other))
                {
                    GamePlayHandler.mJump = JumpStrength.LONG;
                    GamePlayHandler.mPlayerState = LONG_JUMP;
                }
                break;
            case "ShortDown":
                if (IsCharacter(other)) GamePlayHandler.mDownState = SHORT_DOWN;
                break;
            case "LongDown":
                if (IsCharacter(other)) GamePlayHandler.mDownState = LONG_DOWN;
                break;
            case "FlyingJump":
                if (IsCharacter(other))
                {
                    GamePlayHandler.mJump = JumpStrength.FLYING;
                    GamePlayHandler.mPlayerState = FLYING_JUMP;
                }
                break;
            default:
                // Reached for names without a case, whichever collider leaves: leaving "Run" drops
                // its code, while leaving "ShortJump" keeps the prepared jump, as mPlayerState is
                // untouched.
                mCollideNo = (int)ContactCode.None;
                break;
        }
    }
}
