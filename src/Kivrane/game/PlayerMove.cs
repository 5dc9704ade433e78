namespace Kivrane;

/// <summary>
/// The moves a zone can prepare, by the numbers <see cref="GamePlayHandler.mPlayerState"/> and
/// <see cref="GamePlayHandler.mDownState"/> hold. <see cref="TriggerHandler"/> gives its move
/// statics these values, so the numbers are written down once.
/// </summary>
public enum PlayerMove
{
    /// <summary>Nothing prepared: a tap jumps plain, a downward swipe ducks short.</summary>
    None = 0,
    ShortJump = 2,
    LongJump = 3,
    FlyingJump = 4,
    LongDown = 6,
    ShortDown = 7,
}
