using System.Diagnostics;
using Kivrane.Engine;

namespace Kivrane.Bench;

/// <summary>
/// Runs frames one at a time and keeps, for each, its cost, what it allocated, and what happened
/// in it: the engine's own counts of objects made, destroyed and started, colliders added and
/// files read,
/// the store's count of writes, the collector's count, the input the game saw, and the run
/// controller's piece slots, coins and clock.
/// </summary>
internal sealed class FrameRecorder
{
    private static readonly double MicrosPerTick = 1_000_000.0 / Stopwatch.Frequency;
    private readonly Stopwatch _sw = new();
    private int _count;

    public FrameRecorder(int capacity)
    {
        Micros = new double[capacity];
        Bytes = new long[capacity];
        Kinds = new FrameKind[capacity];
        PhysicsSteps = new byte[capacity];
    }

    public double[] Micros { get; }
    public long[] Bytes { get; }
    public FrameKind[] Kinds { get; }
    public byte[] PhysicsSteps { get; }
    public int Count => _count;

    public void RunFrame(BenchGame bench)
    {
        var game = bench.Game;
        var gp = GamePlayHandler.Controller();
        var slot0 = gp?.mNextScene[0];
        var slot1 = gp?.mNextScene[1];
        int second = gp?.mSecond ?? 0, coins = gp?.mCurrentCoins ?? 0;
        long writes = bench.Store.Writes;
        int collections = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _sw.Restart();
        game.RunFrame();
        _sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var a = game.LastFrame;
        var kind = FrameKind.None;
        if (a.ScenesLoaded > 0) kind |= FrameKind.SceneLoad;
        if (a.DiskLoads > 0) kind |= FrameKind.DiskLoad;
        if (a.LogLines > 0) kind |= FrameKind.LogLine;
        if (gp != null && (gp.mNextScene[0] != slot0 || gp.mNextScene[1] != slot1)) kind |= FrameKind.Renewal;
        if (GC.CollectionCount(0) != collections) kind |= FrameKind.Collection;
        if (bench.Store.Writes != writes) kind |= FrameKind.StoreWrite;
        if (a.CollidersAdded > 0) kind |= FrameKind.CollidersAdded;
        if (a.Starts > 0) kind |= FrameKind.Starts;
        if (a.ObjectsMade > 0) kind |= FrameKind.ObjectsMade;
        if (a.ObjectsDestroyed > 0) kind |= FrameKind.ObjectsDestroyed;
        if (gp != null && gp.mCurrentCoins != coins) kind |= FrameKind.Coin;
        if (game.Input.CurrentTouch is { Phase: TouchPhase.Began or TouchPhase.Ended }) kind |= FrameKind.Move;
        if (gp != null && gp.mSecond != second) kind |= FrameKind.Second;

        int i = _count++;
        Micros[i] = _sw.ElapsedTicks * MicrosPerTick;
        Bytes[i] = allocated;
        Kinds[i] = kind;
        PhysicsSteps[i] = (byte)a.PhysicsSteps;
    }
}
