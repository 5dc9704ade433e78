using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

public sealed partial class GamePlayHandler
{
    private static readonly string[] MoveParameters = ["Stay", "ShortDown", "LongDown", "Run", "Flying", "LongJump", "ShortJump", "FlyingJump"];

    /// <summary>Turns every move parameter off, in a fixed order, then the named one on.</summary>
    public void ChangePlayerState(string aStateName)
    {
        var anim = _playerAnimator;
        if (anim == null) return;
        foreach (var p in MoveParameters) anim.SetBool(p, false);
        anim.SetBool(aStateName, true);
    }

    /// <summary>Performs the move the last zone prepared, or a plain jump.</summary>
    public void JumpPlayer()
    {
        string param;
        int sound;
        int s = mPlayerState;
        if (s == TriggerHandler.SHORT_JUMP) { param = "ShortJump"; sound = 6; }
        else if (s == TriggerHandler.LONG_JUMP) { param = "LongJump"; sound = 7; }
        else if (s == TriggerHandler.FLYING_JUMP) { param = "FlyingJump"; sound = 8; }
        else if (s == TriggerHandler.SHORT_DOWN) { param = "ShortDown"; sound = 5; mJump = 0; }
        else if (s == TriggerHandler.LONG_DOWN) { param = "LongDown"; sound = 5; mJump = 0; }
        else { param = "Flying"; sound = 9; mJump = 4.5f; }

        ChangePlayerState(param);
        PlayOneShot(sound);
        if (_playerBody != null) _playerBody.AddImpulse(_playerBody.Up * mJump);
        mPlayerState = 0;
        mDownState = 0;
        mIsAnimEvent = true;
        _handleJumpEvent ??= HandleJumpEvent;
        AnimationEventHandler._JumpAnimationEvent.Add(_handleJumpEvent);
    }

    /// <summary>Ends a move when its animation says so.</summary>
    public void HandleJumpEvent()
    {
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
        if (constraints == BodyConstraints.FreezeAll) _playerBody.Velocity = Vector2.Zero;
    }
}
