using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// Hands the stand-ins' answers to the game on the main thread, from a frame after the one in
/// which the game asked. On the phone the plugin answers later and from elsewhere; answering inside
/// the call would let game code see its answer before its own request returned, which it never
/// does there. Downloads are polled here too, so no frame waits on the network.
/// </summary>
public sealed class DesktopPlatformPump(Game game) : Component
{
    private readonly record struct Work(long Frame, Func<bool> Step, string What);

    private List<Work> _work = [];
    private List<Work> _spare = [];

    /// <summary>Answers still waiting (diagnostics and tests).</summary>
    public int Pending => _work.Count;

    /// <summary>Runs the action in the next frame.</summary>
    public void Later(string what, Action action) => _work.Add(new Work(game.FrameIndex, () => { action(); return true; }, what));

    /// <summary>Runs the action in the first frame, after this one, that sees the download done.</summary>
    public void WhenDone(string what, Download download, Action<Download> then) =>
        _work.Add(new Work(game.FrameIndex, () =>
        {
            if (!download.IsDone) return false;
            then(download);
            return true;
        }, what));

    public override void Update()
    {
        if (_work.Count == 0) return;
        long now = game.FrameIndex;
        // Work added while this batch runs lands in the fresh list and waits for the next frame.
        var batch = _work;
        _work = _spare;
        _work.Clear();
        var kept = new List<Work>();
        foreach (var w in batch)
        {
            bool finished = true;
            if (w.Frame < now)
            {
                try { finished = w.Step(); }
                catch (Exception e) { game.Log.Error($"Desktop platform: answering {w.What} failed: {e.Message}"); }
            }
            else finished = false;
            if (!finished) kept.Add(w);
        }
        batch.Clear();
        _spare = batch;
        if (kept.Count > 0) _work.InsertRange(0, kept);
    }
}
