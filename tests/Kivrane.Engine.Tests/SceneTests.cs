/*
 * Tests the life of scene objects: loading a scene, looking objects up, instantiating prefabs,
 * switching scenes and destroying. EngineFixture runs the game frame by frame, and Probe
 * components record events that EventsOf returns by frame, with -1 for what happens before the
 * first one. To act in the middle of a frame, a test puts a callback on Keeper's Probe, lets it
 * act at one chosen FrameIndex, and checks the outcome after Run returns. The rule behind many of
 * the checks is that a destroyed object is hidden from lookups at once but exists until the frame
 * ends.
 */
using System.Numerics;
using Xunit;

namespace Kivrane.Engine.Tests;

[Collection(GameCollection.Name)]
public sealed class SceneTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Player and Hidden share a tag, but Hidden is inactive. Label is not switched off itself,
    /// only its parent Panel is. These two cases drive the lookup tests, while Keeper carries the
    /// Probe through which tests act during a frame.
    /// </summary>
    private const string First = """
        [
          { "name": "Player", "tag": "Player", "position": [1, 2], "components": [ { "type": "Probe" } ],
            "children": [ { "name": "Hat", "position": [0, 0.5] } ] },
          { "name": "Hidden", "tag": "Player", "active": false },
          { "name": "Panel", "active": false, "children": [ { "name": "Label", "tag": "Ui" } ] },
          { "name": "Keeper", "components": [ { "type": "Probe" } ] }
        ]
        """;

    [Fact]
    public void A_scene_loads_by_name_with_its_hierarchy_and_transforms()
    {
        _fx.Load(First, "first");
        Assert.Equal("first", _fx.Game.ActiveSceneName);
        var player = _fx.Game.Find("Player")!;
        var hat = player.FindChild("Hat")!;
        Assert.Same(player, hat.Parent);
        // Hat's position is relative to its parent: (1, 2) plus (0, 0.5) gives (1, 2.5), and the z
        // left out of the file is 0.
        Assert.Equal(new Vector3(1, 2.5f, 0), hat.Position);
        Assert.Equal("Player", player.Tag);
        // Loading wakes the components at once, in file order. Start does not appear yet, as it
        // waits for a frame.
        Assert.Equal(["Player.awake", "Keeper.awake"], _fx.EventsOf(-1));
    }

    [Fact]
    public void Find_sees_only_active_objects_and_tags_find_the_active_one()
    {
        _fx.Load(First);
        Assert.Null(_fx.Game.Find("Hidden"));
        Assert.Null(_fx.Game.Find("Label")); // its parent is switched off
        Assert.NotNull(_fx.Game.FindIncludingInactive("Label"));
        // Hidden has the same tag but is inactive, so it must not be returned.
        Assert.Same(_fx.Obj("Player"), _fx.Game.FindWithTag("Player"));
        Assert.Null(_fx.Game.FindWithTag("Ui"));

        // _fx.Obj reaches Panel although it is inactive, which Game.Find would not do.
        _fx.Obj("Panel").SetActive(true);
        _fx.Obj("Player").SetActive(false);
        Assert.Same(_fx.Obj("Label"), _fx.Game.Find("Label"));
        Assert.Same(_fx.Obj("Label"), _fx.Game.FindWithTag("Ui"));
        Assert.Null(_fx.Game.FindWithTag("Player"));
        Assert.Null(_fx.Game.Find("Hat"));

        // All of a tag: the active ones, added to what the list held, in the order they were made.
        _fx.Obj("Player").SetActive(true);
        // The list already holds Keeper to show that FindAllWithTag appends. A caller who reuses a
        // list has to clear it first, as is done further down.
        var tagged = new List<SceneObject> { _fx.Obj("Keeper") };
        _fx.Game.FindAllWithTag("Player", tagged);
        Assert.Equal([_fx.Obj("Keeper"), _fx.Obj("Player")], tagged);
        _fx.Obj("Hidden").SetActive(true);
        tagged.Clear();
        _fx.Game.FindAllWithTag("Player", tagged);
        Assert.Equal([_fx.Obj("Player"), _fx.Obj("Hidden")], tagged);
    }

    [Fact]
    public void A_renamed_object_is_found_by_its_new_name_only()
    {
        _fx.Load(First);
        var player = _fx.Obj("Player");
        player.Name = "Runner";
        // The lookup must drop the old name as well as learn the new one.
        Assert.Null(_fx.Game.Find("Player"));
        Assert.Same(player, _fx.Game.Find("Runner"));
    }

    [Fact]
    public void A_kept_object_survives_a_load_and_a_held_object_of_the_old_scene_counts_as_none()
    {
        // This scene also has a Player, so the test can tell the new object from the old one that
        // it still holds.
        _fx.Scene("second", """[ { "name": "Player", "components": [ { "type": "Probe" } ] } ]""");
        _fx.Load(First, "first");
        var keeper = _fx.Obj("Keeper");
        keeper.KeepAlive();
        var held = _fx.Obj("Player");
        var heldChild = _fx.Obj("Hat");
        _fx.Run(2);

        // Frames 0 and 1 have run, so this fires in the next one, from inside an update. Keeper
        // survives the load and keeps its callback; without the check on the frame it would ask
        // for the scene again in frame 3.
        _fx.Probe("Keeper").OnUpdate = p => { if (p.Game!.FrameIndex == 2) p.Game.LoadScene("second"); };
        _fx.Run(2);

        Assert.Equal("second", _fx.Game.ActiveSceneName);
        // The variable still refers to an object, so a null check would not notice that it is
        // gone. SceneObject.Exists is the test to use on references held across a load.
        Assert.False(SceneObject.Exists(held));
        Assert.False(SceneObject.Exists(heldChild));
        Assert.True(SceneObject.Exists(keeper));
        Assert.Same(keeper, _fx.Game.Find("Keeper"));
        var fresh = _fx.Game.Find("Player")!;
        Assert.NotSame(held, fresh);
        // The old scene goes in the same frame in which the load was asked for.
        Assert.Contains("2:Player.destroy", _fx.Events);
        Assert.DoesNotContain("2:Keeper.destroy", _fx.Events);
        // The kept object goes on updating; the new one starts on the frame after the load.
        Assert.Equal(["Player.start", "Keeper.update", "Player.update"], _fx.EventsOf(3));
    }

    [Fact]
    public void Objects_of_a_scene_made_while_it_unloads_do_not_break_the_load()
    {
        _fx.Prefab("things/spark", """{ "name": "Spark" }""");
        _fx.Scene("second", """[ { "name": "Next" } ]""");
        _fx.Load(First, "first");
        // A component that leaves something behind when it goes away, like an explosion.
        var spawner = new DestroySpawner();
        _fx.Obj("Player").AddComponent(spawner);
        _fx.Run(1);

        // Player's OnDestroy runs inside this call and adds an object while the old scene is being
        // taken down, so the unloading has to cope with a set of objects that grows under it.
        Assert.True(_fx.Game.LoadSceneNow("second"));
        _fx.Run(1);

        // Proves that the spark was really made, so its absence below means that it was removed
        // and not that it never existed.
        Assert.True(spawner.Spawned);
        Assert.NotNull(_fx.Game.Find("Next"));
        Assert.Null(_fx.Game.Find("Player"));
        // What the old scene left behind goes with it.
        Assert.Null(_fx.Game.FindIncludingInactive("Spark"));
    }

    private sealed class DestroySpawner : Component
    {
        public bool Spawned { get; private set; }
        /// <summary>
        /// Relies on Game still being set while OnDestroy runs.
        /// </summary>
        public override void OnDestroy() => Spawned = Game!.Instantiate("things/spark") != null;
    }

    [Fact]
    public void A_scene_that_does_not_exist_is_logged_and_changes_nothing()
    {
        _fx.Load(First, "first");
        _fx.Run(2);
        // Copied into a list of its own, so that the later comparison is with the earlier state
        // and not with the game's current list.
        var before = new List<SceneObject>(_fx.Game.Objects);
        int handle = _fx.Game.ActiveSceneHandle;
        int sceneEvents = _fx.TraceOf("scene").Count;

        _fx.Probe("Keeper").OnUpdate = p => { if (p.Game!.FrameIndex == 2) p.Game.LoadScene("nowhere"); };
        _fx.Run(2);
        // Refused for its form, with another message than the one for a scene that is merely
        // missing.
        Assert.False(_fx.Game.LoadSceneNow("../first"));

        Assert.True(_fx.Logged("Scene 'nowhere'", "not found", Path.Combine("scenes", "nowhere.json")), _fx.LogText);
        Assert.True(_fx.Logged("Scene '../first'", "not a valid scene name"), _fx.LogText);
        Assert.Equal("first", _fx.Game.ActiveSceneName);
        Assert.Equal(handle, _fx.Game.ActiveSceneHandle);
        Assert.Equal<SceneObject>(before, _fx.Game.Objects);
        Assert.All(before, o => Assert.True(SceneObject.Exists(o)));
        // A failed load must not leave a scene event in the trace either.
        Assert.Equal(sceneEvents, _fx.TraceOf("scene").Count);
        // Two frames before the request and two from it on: the failed load cost no update.
        Assert.Equal(4, _fx.Probe("Player").Updates);
    }

    [Fact]
    public void Instantiating_a_resource_builds_its_tree_where_asked()
    {
        _fx.Prefab("things/coin", """
            { "name": "Coin", "tag": "Coin", "position": [5, 5], "components": [ { "type": "Probe" } ],
              "children": [ { "name": "Shine", "position": [0, 1], "components": [ { "type": "Probe" } ] } ] }
            """);
        // The empty scene keeps the event list free of anything but the coins' own events.
        _fx.Load("[]");
        // A given position replaces the (5, 5) of the prefab. Shine keeps its offset of (0, 1) and
        // so ends at (2, 4).
        var a = _fx.Game.Instantiate("things/coin", new Vector3(2, 3, 0))!;
        var b = _fx.Game.Instantiate("things/coin")!;
        var parent = _fx.Game.CreateObject("Holder");
        parent.LocalPosition = new Vector3(10, 0, 0);
        // With a null position the prefab's own (5, 5) stays and is taken relative to the parent:
        // 10 + 5 gives (15, 5).
        var c = _fx.Game.Instantiate("things/coin", null, parent)!;

        Assert.Equal(new Vector3(2, 3, 0), a.Position);
        Assert.Equal(new Vector3(2, 4, 0), a.FindChild("Shine")!.Position);
        Assert.Equal(new Vector3(5, 5, 0), b.Position);
        Assert.Equal(new Vector3(15, 5, 0), c.Position);
        Assert.Same(parent, c.Parent);
        Assert.NotSame(a.FindChild("Shine"), b.FindChild("Shine"));
        Assert.Equal("things/coin", a.Resource);
        Assert.Equal("Coin", a.Tag);
        // Three trees were built, and in each the parent wakes before its child.
        Assert.Equal(["Coin.awake", "Shine.awake", "Coin.awake", "Shine.awake", "Coin.awake", "Shine.awake"], _fx.EventsOf(-1));

        Assert.Null(_fx.Game.Instantiate("things/none"));
        Assert.True(_fx.Logged("Prefab 'things/none' not found", Path.Combine("things", "none.json")), _fx.LogText);
    }

    [Fact]
    public void A_destroyed_object_stays_until_the_end_of_the_frame_then_goes_with_its_children()
    {
        _fx.Load(First);
        _fx.Run(1);
        var player = _fx.Obj("Player");
        var hat = _fx.Obj("Hat");
        // Filled in during the frame and asserted afterwards, because the state in between is gone
        // once Run returns.
        bool foundAfterDestroy = false, existsAfterDestroy = false;
        _fx.Probe("Keeper").OnUpdate = p =>
        {
            if (p.Game!.FrameIndex != 1) return;
            p.Game.Destroy(player);
            p.Game.Destroy(player); // twice is the same as once
            foundAfterDestroy = p.Game.Find("Player") != null;
            existsAfterDestroy = SceneObject.Exists(player);
        };
        _fx.Run(1);

        Assert.False(foundAfterDestroy);
        Assert.True(existsAfterDestroy);
        Assert.False(SceneObject.Exists(player));
        Assert.False(SceneObject.Exists(hat));
        Assert.Null(_fx.Game.FindIncludingInactive("Hat"));
        Assert.DoesNotContain(player, _fx.Game.Objects);
        // Two Destroy calls must lead to one OnDestroy.
        Assert.Single(_fx.Events, "1:Player.destroy");
        // Children are removed before their parent.
        Assert.Equal(["Hat", "Player"], _fx.TraceOf("destroy").ConvertAll(e => e.GetProperty("name").GetString()));
    }

    /// <summary>
    /// Enemies occur at several depths, in file order Crab, Claw, Rock, Loose, so removing a branch
    /// shows both what disappears and which object comes next. Piece, Crab and Keeper have Probes
    /// for the lookup by component.
    /// </summary>
    private const string Pieces = """
        [
          { "name": "Piece", "tag": "Piece", "components": [ { "type": "Probe" } ],
            "children": [ { "name": "Crab", "tag": "Enemy", "components": [ { "type": "Probe" } ],
                            "children": [ { "name": "Claw", "tag": "Enemy" } ] },
                          { "name": "Rock", "tag": "Enemy" } ] },
          { "name": "Loose", "tag": "Enemy" },
          { "name": "Keeper", "components": [ { "type": "Probe" } ] }
        ]
        """;

    /// <summary>Every way of looking an object up by name, tag or component, as seen mid-frame.</summary>
    private static string LookUps(Game g)
    {
        var enemies = new List<SceneObject>();
        g.FindAllWithTag("Enemy", enemies);
        // An object prints as its name and null as nothing, so "Crab=" with nothing after it means
        // not found. One string lets a test compare all the lookups at once.
        return string.Join(" | ",
            "Piece=" + g.Find("Piece"), "Crab=" + g.Find("Crab"), "Claw=" + g.Find("Claw"),
            "hidden Crab=" + g.FindIncludingInactive("Crab"), "tag Piece=" + g.FindWithTag("Piece"),
            "tag Enemy=" + g.FindWithTag("Enemy"), "all Enemy=" + string.Join(",", enemies),
            "Probe=" + g.FindComponent<Probe>()?.GameObject);
    }

    /// <summary>
    /// Removing Piece takes Crab, Claw and Rock with it, which leaves Loose as the only enemy and
    /// Keeper as the first Probe. Removing Crab takes only Claw along, so Rock becomes the first
    /// enemy and Piece still answers for Probe.
    /// </summary>
    [Theory]
    [InlineData("Piece", "Piece= | Crab= | Claw= | hidden Crab= | tag Piece= | tag Enemy=Loose | all Enemy=Loose | Probe=Keeper")]
    [InlineData("Crab", "Piece=Piece | Crab= | Claw= | hidden Crab= | tag Piece=Piece | tag Enemy=Rock | all Enemy=Rock,Loose | Probe=Piece")]
    public void An_object_removed_during_a_frame_and_all_under_it_are_no_longer_found_from_that_moment(string removed, string seen)
    {
        _fx.Load(Pieces);
        _fx.Run(1);
        var gone = _fx.Obj(removed);
        string? during = null;
        bool stillThere = false;
        _fx.Probe("Keeper").OnUpdate = p =>
        {
            if (p.Game!.FrameIndex != 1) return;
            p.Game.Destroy(gone);
            during = LookUps(p.Game);
            stillThere = SceneObject.Exists(gone);
        };
        _fx.Run(1);

        Assert.Equal(seen, during);
        Assert.True(stillThere, "the removed object went before the end of the frame");
        // The same string is expected after the frame: the real removal must not change what the
        // lookups already answered during it.
        Assert.Equal(seen, LookUps(_fx.Game));
    }

    [Fact]
    public void An_object_made_in_the_frame_its_namesake_was_removed_is_the_one_found()
    {
        _fx.Load(Pieces);
        _fx.Run(1);
        var old = _fx.Obj("Crab");
        SceneObject? fresh = null, foundByName = null, foundByTag = null, foundUnderPiece = null;
        _fx.Probe("Keeper").OnUpdate = p =>
        {
            if (p.Game!.FrameIndex != 1) return;
            p.Game.Destroy(old);
            // The old Crab still exists at this point, so for the rest of the frame Piece has two
            // children of that name, and the lookups must pass over the one being removed.
            fresh = p.Game.CreateObject("Crab", _fx.Obj("Piece"));
            // The tag is set after creation, so the tag lookup has to follow a later change.
            fresh.Tag = "Enemy";
            foundByName = p.Game.Find("Crab");
            foundUnderPiece = _fx.Obj("Piece").FindChild("Crab");
            var enemies = new List<SceneObject>();
            p.Game.FindAllWithTag("Enemy", enemies);
            // Rock and Loose have the tag too, and FindWithTag could return one of them, so the
            // new Crab is picked out of the full list by name.
            foundByTag = enemies.Find(e => e.Name == "Crab");
        };
        _fx.Run(1);

        Assert.NotNull(fresh);
        Assert.Same(fresh, foundByName);
        Assert.Same(fresh, foundUnderPiece);
        Assert.Same(fresh, foundByTag);
    }
}
