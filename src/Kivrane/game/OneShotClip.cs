namespace Kivrane;

/// <summary>The clips of the two alternating one-shot players, by their index in the players' clip lists.</summary>
public enum OneShotClip
{
    Button = 0,
    Coin = 1,
    Hit = 2,
    GameOver = 4,
    Duck = 5,
    ShortJump = 6,
    LongJump = 7,
    FlyingJump = 8,
    /// <summary>The plain jump, "Flying".</summary>
    Jump = 9,
}
