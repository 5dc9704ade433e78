using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// A frame of play in which nothing is made, destroyed, started, read, written, logged, counted or
/// touched is the common frame, and it must make no garbage: collections on the frame's thread
/// are the hitches a player sees. The runs here pass every background change of a cycle, the
/// help hints going, ice balls and the pieces' obstacles meeting the runner.
/// </summary>
public sealed class SteadyFrameTests
{
    // Eight laps, and the flash of the last background change after them.
    private const int CycleFrames = 25_000;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_of_a_played_cycle_allocate_nothing(bool seasoned)
    {
        // Each round is a fresh game: what a fresh world makes on its first contacts shows in
        // every round, while what the process makes once (code swapped in, first look-ups) shows
        // in the first only, so the least of the rounds must be 0.
        Round? least = null;
        for (int round = 0; round < 3; round++)
        {
            var r = PlayCycle(seasoned);
            Assert.True(r.SteadyFrames > CycleFrames / 2, $"only {r.SteadyFrames} steady frames");
            Assert.True(r.BackgroundChanges >= 4, $"{r.BackgroundChanges} background changes");
            if (least == null || r.Bytes < least.Value.Bytes) least = r;
            if (r.Bytes == 0) break;
        }
        Assert.True(least!.Value.Bytes == 0,
            $"{least.Value.AllocatingFrames} steady frames allocated {least.Value.Bytes} bytes, the first at frame {least.Value.FirstFrame} ({least.Value.FirstBytes} bytes)");
    }

    private readonly record struct Round(long Bytes, int AllocatingFrames, long FirstFrame, long FirstBytes, int SteadyFrames, int BackgroundChanges);

    private static Round PlayCycle(bool seasoned)
    {
        using var h = new GameHarness(options: o => o.Autoplay = true, keepTrace: false);
        if (seasoned)
        {
            h.Prefs.SetInt("HelpStatus", (int)HelpStage.Done);
            h.Prefs.SetInt("BestScores", 1_000_000);
        }
        var game = h.Game;
        long bytes = 0, firstFrame = -1, firstBytes = 0;
        int allocating = 0, steady = 0, changes = 0;
        string? background = null;
        SpriteRenderer? backdrop = null;
        for (int i = 0; i < CycleFrames; i++)
        {
            var gp = GamePlayHandler.Controller();
            var slot0 = gp?.mNextScene[0];
            var slot1 = gp?.mNextScene[1];
            int second = gp?.mSecond ?? 0, coins = gp?.mCurrentCoins ?? 0, collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.RunFrame();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;

            backdrop ??= game.FindIncludingInactive("BackgroundSprite")?.GetComponent<SpriteRenderer>();
            var sprite = backdrop?.Sprite?.Resource;
            if (background != null && sprite != background) changes++;
            background = sprite;
            var a = game.LastFrame;
            bool quiet = a == default(FrameActivity) with { PhysicsSteps = a.PhysicsSteps }
                && gp != null && gp.mNextScene[0] == slot0 && gp.mNextScene[1] == slot1
                && gp.mSecond == second && gp.mCurrentCoins == coins && GC.CollectionCount(0) == collections
                && game.Input.CurrentTouch is not { Phase: TouchPhase.Began or TouchPhase.Ended };
            if (!quiet) continue;
            steady++;
            if (made == 0) continue;
            if (allocating++ == 0) (firstFrame, firstBytes) = (game.FrameIndex - 1, made);
            bytes += made;
        }
        return new Round(bytes, allocating, firstFrame, firstBytes, steady, changes);
    }
}
