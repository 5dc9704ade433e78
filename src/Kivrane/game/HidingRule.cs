namespace Kivrane;

/// <summary>
/// Takes one kind of obstacle ("Trees_", "Crab_", "BatFlying_" + the piece number) out of some
/// pieces of each level while its switch is on.
/// </summary>
internal sealed record HidingRule(Func<GamePlayHandler, bool> Switch, string Obstacle, int[] PiecesOfLevel1, int[] PiecesOfLevel2)
{
    public bool Hides(GamePlayHandler world, int level, int piece) =>
        Switch(world) && Array.IndexOf(level == 1 ? PiecesOfLevel1 : PiecesOfLevel2, piece) >= 0;
}
