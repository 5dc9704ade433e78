/*
 * Performs the character's moves and puts it back to running afterwards. JumpPlayer looks up the
 * code in mPlayerState in a table, sets the animation, sound and impulse, and registers
 * HandleJumpEvent for the animation's end. The small helpers switch the two colliders and hold or
 * release the body, and the run-end sequences use them too.
 */
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

public sealed partial class GamePlayHandler
{
    private static readonly string[] MoveParameters = ["Stay", "ShortDown", "LongDown", "Run", "Flying", "LongJump", "ShortJump", "FlyingJump"];

    /// <summary>Turns every move parameter off, in a fixed order, then the named one on.</summary>
    public void ChangePlayerState(string aStateName)
    {
        // Without an animator the call does nothing, so callers need not check.
        var anim = _playerAnimator;
        if (anim == null) return;
        foreach (var p in MoveParameters) anim.SetBool(p, false);
        anim.SetBool(aStateName, true);
    }

    // Tried in this order; the first row whose code the prepared move holds is performed.
    private static readonly MoveRule[] Moves =
    [
        new(() => TriggerHandler.SHORT_JUMP, "ShortJump", Jump: null, OneShotClip.ShortJump),
        new(() => TriggerHandler.LONG_JUMP, "LongJump", Jump: null, OneShotClip.LongJump),
        new(() => TriggerHandler.FLYING_JUMP, "FlyingJump", Jump: null, OneShotClip.FlyingJump),
        new(() => TriggerHandler.SHORT_DOWN, "ShortDown", JumpStrength.DUCK, OneShotClip.Duck),
        new(() => TriggerHandler.LONG_DOWN, "LongDown", JumpStrength.DUCK, OneShotClip.Duck),
    ];

    /// <summary>
    /// Not in the table above: it is the fallback for every code that no row matches, None
    /// included.
    /// </summary>
    private static readonly MoveRule PlainJump = new(() => (int)PlayerMove.None, "Flying", JumpStrength.PLAIN, OneShotClip.Jump);

    /// <summary>Performs the move the last zone prepared, or a plain jump.</summary>
    public void JumpPlayer()
    {
        int s = mPlayerState;
        var move = Array.Find(Moves, m => m.Code() == s) ?? PlainJump;
        // Rows with a null Jump leave mJump as it stands, so the strength must have been set
        // before the tap; the other rows and the plain jump overwrite it.
        if (move.Jump is { } jump) mJump = jump;

        ChangePlayerState(move.Parameter);
        PlayOneShot((int)move.Sound);
        if (_playerBody != null) _playerBody.AddImpulse(_playerBody.Up * mJump);
        // Both cues are used up here, so a second tap without a new zone gives a plain jump.
        mPlayerState = (int)PlayerMove.None;
        mDownState = (int)PlayerMove.None;
        mIsAnimEvent = true;
        _handleJumpEvent ??= HandleJumpEvent;
        AnimationEventHandler._JumpAnimationEvent.Add(_handleJumpEvent);
    }

    /// <summary>Ends a move when its animation says so.</summary>
    public void HandleJumpEvent()
    {
        // Only the first call after a move acts; further ones find the flag down and leave
        // colliders and animation alone.
        if (!mIsAnimEvent) return;
        mIsAnimEvent = false;
        SetBoxCollider(true);
        SetPolygonCollider(false);
        ChangePlayerState("Run");
    }

    private void SetBoxCollider(bool on)
    {
        if (_playerBox != null) _playerBox.ColliderEnabled = on;
    }

    private void SetPolygonCollider(bool on)
    {
        if (_playerPolygon != null) _playerPolygon.ColliderEnabled = on;
    }

    private void HoldPlayer(BodyConstraints constraints)
    {
        if (_playerBody == null) return;
        _playerBody.Constraints = constraints;
        // A full freeze also drops the velocity, so the body does not carry its old speed on when
        // it is released.
        if (constraints == BodyConstraints.FreezeAll) _playerBody.Velocity = Vector2.Zero;
    }
}
