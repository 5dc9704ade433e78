namespace Kivrane;

/// <summary>
/// One lap of the world's eight-lap cycle: the level its pieces come from, and what happens once
/// <see cref="GamePlayHandler.mSceneNo"/> reaches <see cref="Limit"/>. At the limit the next lap
/// starts at piece <see cref="mSceneNo"/>; a background, a music track or a hiding switch left
/// null stays as it is.
/// </summary>
internal sealed record LapRule(
    int Lap,
    int Level,
    int Limit,
    int NextLap,
    int mSceneNo,
    int? Background = null,
    int? MusicTrack = null,
    bool? mIsHideTree = null,
    bool? mIsHideCrab = null,
    bool? mIsHideBat = null);
