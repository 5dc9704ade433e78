namespace Kivrane.Bench;

/// <summary>What happened in a frame. A steady frame is one with none of these.</summary>
[Flags]
internal enum FrameKind
{
    None = 0,
    SceneLoad = 1 << 0,
    /// <summary>A prefab, picture or sound was read from its file (its first use in the process).</summary>
    DiskLoad = 1 << 1,
    /// <summary>A world piece was replaced by the next one.</summary>
    Renewal = 1 << 2,
    /// <summary>A garbage collection ran during the frame.</summary>
    Collection = 1 << 3,
    StoreWrite = 1 << 4,
    /// <summary>Colliders joined the physics world (objects made the frame before: a piece, an ice ball).</summary>
    CollidersAdded = 1 << 5,
    /// <summary>Start callbacks ran (objects made the frame before).</summary>
    Starts = 1 << 6,
    ObjectsMade = 1 << 7,
    ObjectsDestroyed = 1 << 8,
    Coin = 1 << 9,
    /// <summary>A touch began or ended: the built-in player's tap or swipe reached the game.</summary>
    Move = 1 << 10,
    /// <summary>A line went to the log (the file, and the console when there is one).</summary>
    LogLine = 1 << 12,
    /// <summary>The clock counted a second.</summary>
    Second = 1 << 11,
}
