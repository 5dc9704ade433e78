using System.Numerics;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// The loop keeps lists of the components each pass calls, the active state of each object and the
/// world shape of each collider from one frame to the next; these tests change what those depend
/// on while a frame runs and check that every call still lands as a fresh walk would make it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FrameLoopChangeTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private Game G => _fx.Game;

    /// <summary>Makes an object (under a parent when given) with a recorder of the given kind.</summary>
    private Recorder Make(string name, Kind kind, SceneObject? parent = null)
    {
        var o = G.CreateObject(name, parent);
        return o.AddComponent(Recorder.Of(kind, _fx.Events));
    }

    private List<string> Frame(long frame) => _fx.EventsOf(frame);

    [Fact]
    public void Each_pass_calls_exactly_the_components_that_do_something_in_it_in_the_order_they_were_made()
    {
        _fx.Load("[]");
        // Kinds interleaved, with components that take part in no pass between them, and one
        // object carrying several: only the order of making counts, not the object or the kind.
        Make("A", Kind.Both);
        Make("B", Kind.UpdateOnly);
        G.CreateObject("Sprite").AddComponent(new SpriteRenderer());
        Make("C", Kind.FixedOnly);
        Make("D", Kind.Inherited);
        Make("E", Kind.Hiding);
        var f = G.CreateObject("F");
        f.AddComponent(Recorder.Of(Kind.FixedOnly, _fx.Events));
        f.AddComponent(new BoxCollider2D { IsTrigger = true });
        f.AddComponent(Recorder.Of(Kind.UpdateOnly, _fx.Events));
        Make("G", Kind.Both);

        _fx.Run(2); // frame 0 starts them (no physics step), frame 1 has one

        Assert.Equal(["A.fixed", "C.fixed", "D.fixed", "F.fixed", "G.fixed", "A.update", "B.update", "D.update", "F.update", "G.update"], Frame(1));
    }

    [Fact]
    public void An_object_switched_off_or_on_during_a_pass_is_skipped_or_called_from_that_moment()
    {
        _fx.Load("[]");
        var a = Make("A", Kind.Both);
        var b = Make("B", Kind.Both);
        var c = Make("C", Kind.Both);
        Make("D", Kind.Both);
        _fx.Run(2);
        // B goes off in the physics pass before its turn and comes back in the update pass before
        // its turn; A goes off after its own calls of the frame, which it keeps.
        a.OnFixed = _ => { if (G.FrameIndex == 2) b.GameObject.SetActive(false); };
        a.OnUpdate = _ => { if (G.FrameIndex == 2) b.GameObject.SetActive(true); };
        c.OnUpdate = _ => { if (G.FrameIndex == 2) a.GameObject.SetActive(false); };
        _fx.Run(2);

        Assert.Equal(["A.fixed", "C.fixed", "D.fixed", "A.update", "B.update", "C.update", "D.update"], Frame(2));
        Assert.Equal(["B.fixed", "C.fixed", "D.fixed", "B.update", "C.update", "D.update"], Frame(3));
    }

    [Theory]
    [InlineData(Kind.Both)]
    [InlineData(Kind.UpdateOnly)]
    [InlineData(Kind.FixedOnly)]
    public void A_component_added_during_a_pass_waits_for_its_start_then_takes_its_place_among_the_others(Kind kind)
    {
        _fx.Load("[]");
        var a = Make("A", Kind.Both);
        Make("B", Kind.Both);
        _fx.Run(2);
        a.OnUpdate = _ =>
        {
            if (G.FrameIndex != 2) return;
            // Onto an existing object and onto a new one made under it.
            a.GameObject.AddComponent(Recorder.Of(kind, _fx.Events, "A2"));
            Make("N", kind, a.GameObject);
        };
        _fx.Run(2);

        Assert.Equal(["A.fixed", "B.fixed", "A.update", "A2.awake", "N.awake", "B.update"], Frame(2));
        var expected = new List<string> { "A.fixed", "B.fixed" };
        // Frame 3 has a physics step; the new ones get none before their start.
        expected.AddRange(["A2.start", "N.start", "A.update", "B.update"]);
        if (kind != Kind.FixedOnly) expected.AddRange(["A2.update", "N.update"]);
        Assert.Equal(expected, Frame(3));
        _fx.Run(1);
        var four = Frame(4);
        if (kind != Kind.UpdateOnly) Assert.Equal(["A.fixed", "B.fixed", "A2.fixed", "N.fixed"], four.Where(e => e.EndsWith(".fixed", StringComparison.Ordinal)));
        else Assert.Equal(["A.fixed", "B.fixed"], four.Where(e => e.EndsWith(".fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_parent_switched_off_and_on_takes_its_whole_tree_with_it_and_starts_what_never_ran()
    {
        _fx.Load("[]");
        var root = Make("Root", Kind.UpdateOnly);
        var mid = Make("Mid", Kind.UpdateOnly, root.GameObject);
        var leaf = Make("Leaf", Kind.UpdateOnly, mid.GameObject);
        // Made under an object that is off: it waits for its start as long as the tree is off.
        mid.GameObject.SetActive(false);
        var late = Make("Late", Kind.UpdateOnly, mid.GameObject);
        _fx.Run(1);
        Assert.Equal(["Root.start", "Root.update"], Frame(0));

        root.GameObject.SetActive(false);
        mid.GameObject.SetActive(true); // on itself, but under a parent that is off
        _fx.Run(3);
        Assert.Empty(Frame(1));
        Assert.Empty(Frame(3));
        Assert.False(leaf.GameObject.ActiveInHierarchy);

        root.GameObject.SetActive(true);
        _fx.Run(1);
        Assert.Equal(["Mid.start", "Leaf.start", "Late.start", "Root.update", "Mid.update", "Leaf.update", "Late.update"], Frame(4));
        Assert.True(late.GameObject.ActiveInHierarchy);

        // Switching the middle off again stops the two below it and leaves the root running.
        mid.GameObject.SetActive(false);
        _fx.Run(1);
        Assert.Equal(["Root.update"], Frame(5));
    }

    [Fact]
    public void Moving_an_object_under_a_parent_that_is_off_and_back_out_stops_and_resumes_its_calls()
    {
        _fx.Load("[]");
        var off = G.CreateObject("Off");
        off.SetActive(false);
        var mover = Make("Mover", Kind.Both);
        var child = Make("Child", Kind.UpdateOnly, mover.GameObject);
        _fx.Run(2);
        Assert.Equal(["Mover.fixed", "Mover.update", "Child.update"], Frame(1));

        mover.GameObject.SetParent(off);
        _fx.Run(1);
        Assert.Empty(Frame(2));
        Assert.False(child.GameObject.ActiveInHierarchy);

        mover.GameObject.SetParent(null);
        _fx.Run(1);
        Assert.Equal(["Mover.fixed", "Mover.update", "Child.update"], Frame(3));
    }

    [Fact]
    public void The_active_state_follows_every_change_of_flags_parents_and_removals()
    {
        _fx.Load("[]");
        var random = new Random(7);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 12; i++) objects.Add(G.CreateObject("O" + i));
        // Asked between every change, so that a kept answer that should have been dropped shows.
        for (int step = 0; step < 600; step++)
        {
            var o = objects[random.Next(objects.Count)];
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 2:
                    var p = objects[random.Next(objects.Count)];
                    if (!IsUnder(p, o)) o.SetParent(p);
                    break;
                case 3:
                    o.SetParent(null);
                    break;
                default:
                    if (random.Next(6) == 0)
                    {
                        G.Destroy(o);
                        _fx.Run(1);
                        objects.RemoveAll(x => x.IsDestroyed);
                        objects.Add(G.CreateObject("New" + step));
                    }
                    break;
            }
            foreach (var x in objects) Assert.Equal(ActiveByWalk(x), x.ActiveInHierarchy);
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    private static bool ActiveByWalk(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (!p.ActiveSelf || p.IsDestroyed) return false;
        }
        return true;
    }

    [Fact]
    public void Objects_destroyed_during_a_pass_finish_the_frame_then_go_and_the_rest_keep_their_order()
    {
        _fx.Load("[]");
        var a = Make("A", Kind.Both);
        var b = Make("B", Kind.Both);
        var c = Make("C", Kind.FixedOnly);
        var d = Make("D", Kind.Both);
        var e = Make("E", Kind.UpdateOnly, d.GameObject);
        _fx.Run(2);
        int objectsBefore = G.Objects.Count;
        // Removed in the physics pass and in the update pass, before and after their own turn.
        a.OnFixed = _ => { if (G.FrameIndex == 2) G.Destroy(b.GameObject); };
        d.OnUpdate = _ => { if (G.FrameIndex == 2) { G.Destroy(a.GameObject); G.Destroy(d.GameObject); } };
        _fx.Run(1);
        Assert.Equal(["A.fixed", "B.fixed", "C.fixed", "D.fixed", "A.update", "B.update", "D.update", "E.update", "B.destroy", "A.destroy", "E.destroy", "D.destroy"], Frame(2));
        Assert.Equal(objectsBefore - 4, G.Objects.Count);

        // What is made after the removals joins behind what is left.
        Make("F", Kind.Both);
        _fx.Run(2);
        Assert.Equal(["C.fixed", "F.fixed"], Frame(4).Where(x => x.EndsWith(".fixed", StringComparison.Ordinal)));
        Assert.Equal(["F.update"], Frame(4).Where(x => x.EndsWith(".update", StringComparison.Ordinal)));
        Assert.Equal(["C", "F"], G.Objects.Select(o => o.Name).Where(n => n.Length == 1));
    }

    [Fact]
    public void A_start_that_switches_on_an_object_starts_it_in_the_same_walk_or_the_next_frame_as_the_walk_order_has_it()
    {
        _fx.Load("[]");
        var early = Make("Early", Kind.UpdateOnly);
        early.GameObject.SetActive(false);
        var switcher = Make("Switcher", Kind.UpdateOnly);
        var late = Make("Late", Kind.UpdateOnly);
        late.GameObject.SetActive(false);
        switcher.OnStart = _ =>
        {
            early.GameObject.SetActive(true);
            late.GameObject.SetActive(true);
        };

        _fx.Run(2);

        // Late is met after the switcher in the same walk; Early was passed already and waits a frame.
        Assert.Equal(["Switcher.start", "Late.start", "Switcher.update", "Late.update"], Frame(0));
        Assert.Equal(["Early.start", "Early.update", "Switcher.update", "Late.update"], Frame(1));
    }

    [Fact]
    public void An_object_switched_on_by_an_update_after_frames_of_waiting_gets_its_start_on_the_next_frame()
    {
        _fx.Load("[]");
        var sleeper = Make("Sleeper", Kind.UpdateOnly);
        sleeper.GameObject.SetActive(false);
        var waker = Make("Waker", Kind.Both);
        _fx.Run(30); // many frames with nothing changed: the waiting start stays waiting
        Assert.DoesNotContain(_fx.Events, x => x.Contains("Sleeper", StringComparison.Ordinal) && !x.EndsWith("awake", StringComparison.Ordinal));

        waker.OnUpdate = _ => { if (G.FrameIndex == 30) sleeper.GameObject.SetActive(true); };
        waker.OnFixed = _ => { if (G.FrameIndex == 33) { sleeper.GameObject.SetActive(false); sleeper.GameObject.SetActive(true); } };
        _fx.Run(4);
        Assert.DoesNotContain("Sleeper.start", Frame(30));
        Assert.Equal(["Waker.fixed", "Sleeper.start", "Sleeper.update", "Waker.update"], Frame(31));
        Assert.Equal(1, _fx.Events.Count(x => x.EndsWith("Sleeper.start", StringComparison.Ordinal)));
    }

    private const string RunnerAndZone = """
        [
          { "name": "Runner", "components": [ { "type": "Probe" }, { "type": "Rigidbody2D", "gravityScale": 0 }, { "type": "BoxCollider2D" } ] },
          { "name": "Holder", "position": [10, 0], "children": [
              { "name": "Zone", "components": [ { "type": "Probe" }, { "type": "BoxCollider2D", "isTrigger": true, "size": [6, 0.2] } ] } ] }
        ]
        """;

    [Theory]
    [InlineData("the zone is placed")]
    [InlineData("the zone's parent is placed")]
    [InlineData("the zone turns in place")]
    [InlineData("the runner is placed")]
    [InlineData("the runner's body carries it")]
    public void A_contact_begins_and_ends_however_the_collider_came_to_move(string how)
    {
        _fx.Load(RunnerAndZone);
        var runner = _fx.Obj("Runner");
        var holder = _fx.Obj("Holder");
        var zone = _fx.Obj("Zone");
        var rb = _fx.Get<Rigidbody2D>("Runner");
        if (how == "the zone turns in place") holder.Position = new Vector3(0, 2, 0); // a flat bar above the runner
        _fx.Run(12);
        var probe = _fx.Probe("Runner");
        Assert.Equal(0, probe.Begins);

        // Into the zone and out twice: the second time into exactly the same place as the first.
        for (int round = 1; round <= 2; round++)
        {
            Move(into: true);
            _fx.Run(3);
            Assert.Equal((round, round - 1), (probe.Begins, probe.Ends));
            Assert.True(_fx.Game.Physics.AreTouching(runner, zone), $"{how}, round {round}");
            _fx.Run(12); // standing still inside keeps the contact
            Assert.Equal((round, round - 1), (probe.Begins, probe.Ends));

            Move(into: false);
            _fx.Run(3);
            Assert.Equal((round, round), (probe.Begins, probe.Ends));
            _fx.Run(12);
            Assert.Equal((round, round), (probe.Begins, probe.Ends));
        }
        Assert.Equal((2, 2), (_fx.Probe("Zone").Begins, _fx.Probe("Zone").Ends));

        void Move(bool into)
        {
            switch (how)
            {
                case "the zone is placed":
                    zone.Position = into ? Vector3.Zero : new Vector3(10, 0, 0);
                    break;
                case "the zone's parent is placed":
                    holder.Position = into ? Vector3.Zero : new Vector3(10, 0, 0);
                    break;
                case "the zone turns in place":
                    zone.LocalRotation = into ? 90 : 0;
                    break;
                case "the runner is placed":
                    runner.Position = into ? new Vector3(10, 0, 0) : Vector3.Zero;
                    break;
                default:
                    rb.Velocity = new Vector2(into ? 20 : -20, 0);
                    _fx.RunUntil(() => into ? runner.Position.X >= 9.5f : runner.Position.X <= 0.5f);
                    rb.Velocity = Vector2.Zero;
                    break;
            }
        }
    }
}

public enum Kind { Both, UpdateOnly, FixedOnly, Inherited, Hiding }

/// <summary>Recorders that override one pass, the other, both, by inheritance, or hide them.</summary>
internal abstract class Recorder(List<string> events, string? label) : Component
{
    public Action<Recorder>? OnStart { get; set; }
    public Action<Recorder>? OnUpdate { get; set; }
    public Action<Recorder>? OnFixed { get; set; }

    protected void Record(string what) => events.Add($"{Game!.FrameIndex}:{label ?? GameObject.Name}.{what}");

    public override void Awake() => Record("awake");
    public override void Start() { Record("start"); OnStart?.Invoke(this); }
    public override void OnDestroy() => Record("destroy");

    public static Recorder Of(Kind kind, List<string> events, string? label = null) => kind switch
    {
        Kind.Both => new BothRecorder(events, label),
        Kind.UpdateOnly => new UpdateRecorder(events, label),
        Kind.FixedOnly => new FixedRecorder(events, label),
        Kind.Inherited => new InheritedRecorder(events, label),
        _ => new HidingRecorder(events, label),
    };

    protected void DoUpdate() { Record("update"); OnUpdate?.Invoke(this); }
    protected void DoFixed() { Record("fixed"); OnFixed?.Invoke(this); }
}

internal sealed class BothRecorder(List<string> events, string? label) : Recorder(events, label)
{
    public override void Update() => DoUpdate();
    public override void FixedUpdate() => DoFixed();
}

internal sealed class UpdateRecorder(List<string> events, string? label) : Recorder(events, label)
{
    public override void Update() => DoUpdate();
}

internal sealed class FixedRecorder(List<string> events, string? label) : Recorder(events, label)
{
    public override void FixedUpdate() => DoFixed();
}

/// <summary>Overrides both in a base class of its own and adds nothing.</summary>
internal class BothRecorderBase(List<string> events, string? label) : Recorder(events, label)
{
    public override void Update() => DoUpdate();
    public override void FixedUpdate() => DoFixed();
}

internal sealed class InheritedRecorder(List<string> events, string? label) : BothRecorderBase(events, label);

/// <summary>Methods of the same names that hide the engine's instead of overriding them: the loop never calls them.</summary>
internal sealed class HidingRecorder(List<string> events, string? label) : Recorder(events, label)
{
    public new void Update() => DoUpdate();
    public new void FixedUpdate() => DoFixed();
}
