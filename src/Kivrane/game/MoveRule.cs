namespace Kivrane;

/// <summary>
/// One row of the moves a tap or swipe can perform: the prepared code it answers to, the
/// character's animation parameter, the impulse (null keeps what the zone set) and the sound.
/// The code is read when the row is tried, because the contact codes are plain statics.
/// </summary>
internal sealed record MoveRule(Func<int> Code, string Parameter, float? Jump, OneShotClip Sound);
