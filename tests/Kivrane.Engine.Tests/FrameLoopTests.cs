/*
 * Runs small JSON scenes through the engine a frame at a time and checks the order of work inside
 * a frame, the game and physics clocks, allocation and the per-frame activity counts. A test loads
 * its scene through the fixture, may hook callbacks onto Probe components, runs frames, then
 * compares recorded events, counters or LastFrame with exact values. Load has to come before the
 * lookups by object name. Frames count from 0, and the expected numbers rest on 60 frames and 50
 * physics steps a second.
 */
using System.Collections;
using System.Numerics;
using Xunit;

namespace Kivrane.Engine.Tests;

[Collection(GameCollection.Name)]
public sealed class FrameLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so each gets its own
    /// fixture. Both types are registered because the allocation test's scene names them in its
    /// JSON.
    /// </summary>
    private readonly EngineFixture _fx = new(r =>
    {
        r.Register<Swinger>();
        r.Register<Ticker>();
    });

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A and Zone are given no position, so their colliders overlap from the start and the first
    /// physics step reports the contact. B has no collider and is there to be destroyed.
    /// </summary>
    private const string MoverAndZone = """
        [
          { "name": "A", "components": [ { "type": "Probe", "recordFixed": true }, { "type": "Rigidbody2D", "gravityScale": 0 }, { "type": "BoxCollider2D" } ] },
          { "name": "Zone", "components": [ { "type": "Probe", "recordFixed": true }, { "type": "BoxCollider2D", "isTrigger": true } ] },
          { "name": "B", "components": [ { "type": "Probe", "recordFixed": true } ] }
        ]
        """;

    [Fact]
    public void A_frame_runs_physics_then_starts_then_updates_then_sequences_then_removals_then_end_of_frame_waits()
    {
        _fx.Load(MoverAndZone);
        var a = _fx.Probe("A");
        // A started sequence runs at once up to its first yield, which is why frame 0 lists A.seq
        // straight after A.start, before Zone has started.
        a.OnStart = p => p.Run(EveryFrame(p));
        a.OnUpdate = p =>
        {
            if (p.Game!.FrameIndex != 1) return;
            // The removal takes effect later in the frame: B still gets its update, and B.destroy
            // is recorded after the sequences.
            p.Game.Destroy(_fx.Obj("B"));
            var c = p.Game.CreateObject("C");
            // RecordFixed is on so that a physics call reaching C or D before its start would show
            // up in the events of frame 2.
            c.AddComponent(new Probe(_fx.Events) { RecordFixed = true });
            var d = p.Game.CreateObject("D");
            d.AddComponent(new Probe(_fx.Events) { RecordFixed = true });
            p.Run(AtEndOfFrame(p));
        };

        _fx.Run(3);

        Assert.Equal(["A.start", "A.seq", "Zone.start", "B.start", "A.update", "Zone.update", "B.update"], _fx.EventsOf(0));
        Assert.Equal([
            "A.fixed", "Zone.fixed", "B.fixed",
            "A.begin Zone", "Zone.begin A",
            "A.update", "C.awake", "D.awake", "Zone.update", "B.update",
            "A.seq",
            "B.destroy",
            "A.eof",
        ], _fx.EventsOf(1));
        // The objects made during frame 1 start together before either of them updates, and get no
        // physics call before their start.
        Assert.Equal([
            "A.fixed", "Zone.fixed",
            "C.start", "D.start",
            "A.update", "Zone.update", "C.update", "D.update",
            "A.seq",
        ], _fx.EventsOf(2));
    }

    private static IEnumerator EveryFrame(Probe p)
    {
        while (true)
        {
            p.Record("seq");
            yield return null;
        }
    }

    private static IEnumerator AtEndOfFrame(Probe p)
    {
        yield return WaitForEndOfFrame.Instance;
        p.Record("eof");
    }

    [Fact]
    public void Input_and_ui_clicks_of_a_frame_are_there_before_its_physics_step()
    {
        _fx.Load("""
            [
              { "name": "A", "components": [ { "type": "Probe", "recordFixed": true } ] },
              { "name": "Receiver", "components": [ { "type": "Clicker" } ] },
              { "name": "Button", "components": [
                  { "type": "UIRect", "size": [200, 100] }, { "type": "UIImage" },
                  { "type": "UIButton", "target": "Receiver", "component": "Clicker", "method": "Pressed", "argument": 3 } ] }
            ]
            """);
        var seen = new List<bool>();
        _fx.Probe("A").OnFixed = p => seen.Add(p.Game!.Input.GetKeyDown(Key.Space));
        _fx.Run(1); // frame 0 has no physics step

        _fx.Input.SetKey(Key.Space, true);
        _fx.Input.SetPointer(true, _fx.Input.ScreenCentre);
        _fx.Run(1);
        _fx.Input.SetKey(Key.Space, false);
        // Letting go over the button completes the click, so it lands in frame 2, ahead of that
        // frame's A.fixed.
        _fx.Input.SetPointer(false, _fx.Input.ScreenCentre);
        _fx.Run(1);

        Assert.Equal([true, false], seen);
        Assert.Equal(["Receiver.click 3", "A.fixed", "A.update"], _fx.EventsOf(2));
    }

    [Fact]
    public void Physics_steps_of_a_fiftieth_fall_five_to_six_frames()
    {
        _fx.Load("""[ { "name": "A", "components": [ { "type": "Probe" } ] } ]""");
        var a = _fx.Probe("A");
        var perFrame = new List<int>();
        var reported = new List<int>();
        for (int f = 0; f < 12; f++)
        {
            int before = a.FixedUpdates;
            _fx.Run();
            perFrame.Add(a.FixedUpdates - before);
            reported.Add(_fx.Game.LastFrame.PhysicsSteps);
        }
        // After frame f the number of steps due is (f + 1) * 5 / 6 rounded down: 0 after frame 0,
        // 1 after frame 1, 5 after frame 5 and still 5 after frame 6, hence the zeros at 0 and 6.
        Assert.Equal([0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1], perFrame);
        Assert.Equal(perFrame, reported);

        _fx.Run(600 - 12);
        Assert.Equal(500, a.FixedUpdates);
        Assert.Equal(10.0, _fx.Game.FixedTime);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(18)]
    [InlineData(60)]
    [InlineData(3600)]
    [InlineData(216_000)] // an hour of play
    public void Game_time_is_the_frame_count_in_sixtieths_without_drift(int frames)
    {
        _fx.Load("[]");
        // Time is that of the start of the frame being run, so frame N starts at N / 60 s.
        _fx.Run(frames + 1);
        Assert.Equal(frames, _fx.Game.FrameIndex);
        Assert.Equal(frames / 60.0, _fx.Game.Time, 9);
        Assert.Equal(1f / 60f, _fx.Game.DeltaTime);
        // 5 steps a sixth of a second: the steps of the fixed clock stay on whole fiftieths too.
        int steps = (frames + 1) * 5 / 6;
        // For 18 frames the division gives 19 * 5 / 6 = 15 whole steps, so the fixed clock reads
        // 0.3 s.
        Assert.Equal(steps / 50.0, _fx.Game.FixedTime, 9);
    }

    [Fact]
    public void An_update_that_fails_is_logged_and_the_others_go_on()
    {
        _fx.Load("""[ { "name": "A", "components": [ { "type": "Probe" } ] }, { "name": "B", "components": [ { "type": "Probe" } ] } ]""");
        _fx.Probe("A").OnUpdate = _ => throw new InvalidOperationException("boom");
        _fx.Run(2);
        Assert.Equal(2, _fx.Probe("B").Updates);
        Assert.True(_fx.Logged("Update of Probe on 'A' failed", "boom"), _fx.LogText);
    }

    [Fact]
    public void Removals_and_a_scene_load_are_done_before_end_of_frame_waits_resume()
    {
        _fx.Scene("next", """[ { "name": "Fresh" } ]""");
        _fx.Load("""[ { "name": "Keeper", "components": [ { "type": "Probe" } ] }, { "name": "Old" } ]""");
        var keeper = _fx.Obj("Keeper");
        // Keeper must outlive the scene change, since the sequence waiting for the end of the
        // frame runs on its probe.
        keeper.KeepAlive();
        var old = _fx.Obj("Old");
        string? seen = null;
        _fx.Probe("Keeper").OnUpdate = p =>
        {
            if (p.Game!.FrameIndex != 0) return;
            p.Game.LoadScene("next");
            p.Run(Look(p.Game));
        };
        IEnumerator Look(Game g)
        {
            yield return WaitForEndOfFrame.Instance;
            // The state is read after the wait; an index still at 0 shows that removal and load
            // both finished within the frame that asked for them.
            seen = $"{g.FrameIndex} {g.ActiveSceneName} old={SceneObject.Exists(old)} fresh={g.Find("Fresh") != null}";
        }

        _fx.Run(1);

        Assert.Equal("0 next old=False fresh=True", seen);
    }

    [Fact]
    public void A_steady_frame_of_bodies_clips_sequences_and_ui_allocates_nothing()
    {
        _fx.Picture("pics/a", 2, 2);
        _fx.Picture("pics/b", 2, 2);
        // Touching trigger pairs are left out: the physics library builds a little garbage for each
        // overlap test, which is its cost and not the loop's.
        _fx.Load("""
            [
              { "name": "Ground", "components": [ { "type": "BoxCollider2D", "size": [20, 1] } ] },
              { "name": "Crate", "position": [0, 1.1], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D" }, { "type": "Ticker" } ] },
              { "name": "Zone", "position": [3, 5], "components": [ { "type": "BoxCollider2D", "isTrigger": true }, { "type": "Swinger" },
                  { "type": "SpriteRenderer" },
                  { "type": "Animator", "parameters": ["Go"], "default": "Idle", "states": [
                      { "name": "Idle", "frames": ["pics/a", "pics/b"], "fps": 8, "loop": true, "events": [ { "time": 0.1, "call": "Touch" } ] } ] } ] },
              { "name": "Button", "components": [ { "type": "UIRect" }, { "type": "UIImage" }, { "type": "UIButton", "target": "Zone", "component": "Swinger", "method": "Nudge" } ] }
            ]
            """);
        // The pointer is down on one frame in 40, at i = 0, 40 and so on up to 560, which makes
        // 600 / 40 = 15 clicks on the button and so 15 nudges.
        for (int i = 0; i < 600; i++) // warm: every path has run and every list has grown to its size
        {
            _fx.Input.SetPointer(i % 40 == 0, _fx.Input.ScreenCentre);
            _fx.Game.RunFrame();
        }
        Assert.Equal(15, _fx.Get<Swinger>("Zone").Nudges);
        var swinger = _fx.Get<Swinger>("Zone");
        // Read before the measurement starts, so that the fixture's lookups are not counted and
        // the warm-up's totals can be taken off.
        int touches = swinger.Touches, ticks = _fx.Get<Ticker>("Crate").Ticks;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // A finger dragged across the screen (a click calls its target by reflection, once, not every frame).
            _fx.Input.SetPointer(i > 0, new Vector2(i % 1280, 100));
            _fx.Game.RunFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The counters prove that the measured frames did their work; without them a loop that
        // stood still would also allocate nothing.
        Assert.Equal(TouchPhase.Moved, _fx.Input.CurrentTouch?.Phase);
        Assert.Equal(40, swinger.Touches - touches);   // a clip event a lap, two pictures at 8 a second
        // Ticks fall on multiples of 16, so frames 600 to 1199 hold those from 608 = 38 * 16 to
        // 1184 = 74 * 16, which is 37.
        Assert.Equal(37, _fx.Get<Ticker>("Crate").Ticks - ticks);      // laps of 16 frames: 15 waiting, then one frame and its end
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Each_frame_reports_what_it_made_started_destroyed_loaded_and_logged()
    {
        _fx.Prefab("things/pickup", """
            { "name": "Pickup", "components": [ { "type": "Probe" }, { "type": "CircleCollider2D", "isTrigger": true } ],
              "children": [ { "name": "Shine", "components": [ { "type": "Probe" } ] } ] }
            """);
        _fx.Scene("other", """[ { "name": "Lone" } ]""");
        _fx.Load("""
            [
              { "name": "Host", "components": [ { "type": "Probe" } ] },
              { "name": "Old", "children": [ { "name": "OldChild" } ] }
            ]
            """);
        _fx.Probe("Host").OnUpdate = p =>
        {
            long f = p.Game!.FrameIndex;
            if (f == 3)
            {
                p.Game.Instantiate("things/pickup");
                p.Game.Destroy(_fx.Obj("Old"));
            }
            if (f == 7)
            {
                p.Game.Instantiate("things/pickup");
                p.Game.Log.Debug("a second pickup");
            }
            if (f == 10) p.Game.LoadScene("other");
        };

        var seen = new List<FrameActivity>();
        for (int i = 0; i < 11; i++)
        {
            _fx.Run();
            // The step count is zeroed because it differs between frames whatever the scene does,
            // and would upset the whole-record comparisons below.
            seen.Add(_fx.Game.LastFrame with { PhysicsSteps = 0 });
        }

        var quiet = new FrameActivity(0, 0, 0, 0, 0, 0, 0, 0, 0);
        // The scene was loaded before the first frame ran, so its objects are not counted here;
        // the one start is that of Host's probe.
        Assert.Equal(quiet with { Starts = 1 }, seen[0]);
        // The first instance reads its file; the second comes from the cache.
        Assert.Equal(quiet with { ObjectsMade = 2, Instantiated = 1, ObjectsDestroyed = 2, DiskLoads = 1 }, seen[3]);
        Assert.Equal(quiet with { ObjectsMade = 2, Instantiated = 1, LogLines = 1 }, seen[7]);
        // What a new object needs is done on the frames after it was made: its starts (two probes
        // and the collider), and its collider joining the physics world at the next physics step.
        Assert.Equal(3, seen[4].Starts);
        // Summed over two frames, so the check does not depend on which of them has the step that
        // adds the collider.
        Assert.Equal(1, seen[4].CollidersAdded + seen[5].CollidersAdded);
        Assert.All(new[] { seen[6], seen[9] }, a => Assert.Equal(quiet, a));
        // The scene load reads its file, removes the five objects left (two pickups with their
        // children, the host) and makes one.
        Assert.Equal(quiet with { ObjectsMade = 1, ObjectsDestroyed = 5, ScenesLoaded = 1, DiskLoads = 1 }, seen[10]);
    }

    /// <summary>
    /// Moves its object back and forth along x, and counts the calls that reach it by name from the
    /// scene: Touch from the clip event, Nudge from the button.
    /// </summary>
    private sealed class Swinger : Component
    {
        private float _dir = -1;
        public int Touches { get; private set; }
        public int Nudges { get; private set; }
        public override void Update()
        {
            var p = GameObject.Position;
            // The turn is decided before the move, so the object can pass 3 or -3 by about one
            // step of 0.1 before it comes back.
            if (p.X < -3) _dir = 1;
            if (p.X > 3) _dir = -1;
            GameObject.Position = p + new Vector3(0.1f * _dir, 0, 0);
        }
        public void Touch() => Touches++;
        public void Nudge(int by) => Nudges++;
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// One wait object serves each lap; making a new one there would allocate and fail the
        /// zero-allocation check. 0.25 s is 15 frames.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0.25);
        public int Ticks { get; private set; }
        public override void Start() => StartSequence(Tick());
        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return _wait;
                // Resumes on the next frame, and the wait below then ends with that same frame,
                // which brings a lap to 15 + 1 = 16 frames.
                yield return null;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }
}
