namespace Kivrane.Engine;

/// <summary>
/// What one frame did, counted where it happened: objects made, prefabs instantiated, objects
/// destroyed, start callbacks run, colliders that joined the physics world, physics steps, scene
/// loads, resources read from the disk (a first use, not served from the cache) and log lines
/// written (from any thread while the frame ran). A benchmark tells an ordinary frame from one that built or tore something down by
/// these, not by guessing from how many objects there are afterwards (a frame that makes one
/// object and removes another looks unchanged).
/// </summary>
public readonly record struct FrameActivity(
    int ObjectsMade,
    int Instantiated,
    int ObjectsDestroyed,
    int Starts,
    int CollidersAdded,
    int PhysicsSteps,
    int ScenesLoaded,
    int DiskLoads,
    int LogLines);
