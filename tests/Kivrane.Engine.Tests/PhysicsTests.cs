/*
 * Tests the physics through a whole running game instead of calling the solver alone. Each test
 * loads a scene from JSON text into the fixture, runs a number of frames, and then looks at
 * positions, velocities, contact counts or the begin and end calls that a Probe component counted.
 * Objects can be looked up only after the scene is loaded, and a change made by a test generally
 * shows in contacts only after more frames. Frames and physics steps differ: six frames hold five
 * steps, so tests that compare exact motion convert between them.
 */
using System.Numerics;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class does not run beside
/// others that share the name.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PhysicsTests : IDisposable
{
    private const float G = 9.81f;
    private const float Step = Game.PhysicsStep;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no scene or body carries over from
    /// one to the next.
    /// </summary>
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Without a position it stands at the origin, so with a height of 1 its top is at 0.5, and a
    /// crate of height 1 rests with its centre near 1.
    /// </summary>
    private const string Ground = """{ "name": "Ground", "components": [ { "type": "BoxCollider2D", "size": [20, 1] } ] }""";
    private const string Triangle = """[[-0.5, -0.5], [0.5, -0.5], [0, 0.5]]""";

    /// <summary>
    /// The rigidbody argument is a bare run of JSON members, put in after a comma only when there
    /// is one. The colliders argument may hold several objects separated by commas.
    /// </summary>
    private static string Body(string name, float x, float y, string rigidbody = "", string colliders = """{ "type": "BoxCollider2D" }""") => $$"""
        { "name": "{{name}}", "position": [{{x}}, {{y}}], "components": [
            { "type": "Probe" }, { "type": "Rigidbody2D"{{(rigidbody.Length > 0 ? ", " + rigidbody : "")}} }, {{colliders}} ] }
        """;

    /// <summary>
    /// A polygon gets the triangle as its points; a box is left at its default size.
    /// </summary>
    private static string Zone(string name, float x, float y, string shape = "BoxCollider2D") =>
        $$"""{ "name": "{{name}}", "position": [{{x}}, {{y}}], "components": [ { "type": "Probe" }, { "type": "{{shape}}", "isTrigger": true{{(shape == "PolygonCollider2D" ? ", \"points\": " + Triangle : "")}} } ] }""";

    private SceneObject O(string name) => _fx.Obj(name);
    private Rigidbody2D Rb(string name) => _fx.Get<Rigidbody2D>(name);

    /// <summary>Frames needed for the given number of physics steps from the start.</summary>
    private static int FramesFor(int steps) => (steps * 6 + 4) / 5;

    [Fact]
    public void A_dynamic_body_falls_with_gravity_and_comes_to_rest_on_a_box()
    {
        _fx.Load($"[ {Ground}, {Body("Crate", 0, 3)} ]");
        // This is (20 * 6 + 4) / 5 = 24 frames. The crate must still be in the air after them,
        // because the sum below holds for free fall only.
        _fx.Run(FramesFor(20));
        // Free fall over whole steps: each step adds g·dt to the speed, then moves by it.
        float fallen = G * Step * Step * (20 * 21 / 2);
        // After step k the speed is k times g·dt, so the distance is g·dt² times 1 + 2 + … + 20,
        // which is 210.
        Assert.Equal(3 - fallen, O("Crate").Position.Y, 3);
        Assert.Equal(-G * Step * 20, Rb("Crate").Velocity.Y, 3);

        _fx.Run(120);
        var p = O("Crate").Position;
        // On top of the ground (top at 0.5) with its own half height, give or take the shapes' skin.
        Assert.InRange(p.Y, 1.0f, 1.03f);
        Assert.Equal(0, p.X, 3);
        Assert.InRange(Rb("Crate").Velocity.Length(), 0, 0.01f);
        // Half a second more at the same height shows that the crate rests and does not slowly
        // sink.
        _fx.Run(30);
        Assert.Equal(p.Y, O("Crate").Position.Y, 3);
    }

    /// <summary>
    /// With mass 2 the impulse (3, 4) adds (1.5, 2) to the loaded velocity (1, 0) and gives (2.5,
    /// 2). The last two cases push before any frame has run, when the body has not yet moved.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 4f, false)]
    [InlineData(2f, 3f, 4f, false)]
    [InlineData(0.5f, -1f, 2f, true)]
    [InlineData(4f, 8f, 0f, true)]
    public void An_impulse_changes_the_velocity_by_impulse_over_mass_at_once(float mass, float ix, float iy, bool beforeTheFirstStep)
    {
        _fx.Load($"[ {Body("Ball", 0, 0, $"\"mass\": {mass}, \"gravityScale\": 0, \"velocity\": [1, 0]")} ]");
        if (!beforeTheFirstStep) _fx.Run(FramesFor(3));
        var rb = Rb("Ball");
        var start = O("Ball").Position;

        rb.AddImpulse(new Vector2(ix, iy));

        var v = new Vector2(1 + ix / mass, iy / mass);
        // Read before another frame runs, so the impulse must show in the velocity at once and not
        // at the next step.
        Assert.Equal(v.X, rb.Velocity.X, 4);
        Assert.Equal(v.Y, rb.Velocity.Y, 4);
        // Six frames hold five steps whatever the phase of the clock.
        _fx.Run(6);
        var moved = O("Ball").Position - start;
        Assert.Equal(v.X * 5 * Step, moved.X, 3);
        Assert.Equal(v.Y * 5 * Step, moved.Y, 3);
    }

    [Fact]
    public void A_held_x_stays_put_against_speed_and_impulse_while_y_falls_and_code_can_still_place_it()
    {
        _fx.Load($"[ {Body("Runner", 0, 5, "\"constraints\": \"FreezePositionX|FreezeRotation\", \"velocity\": [3, 0]")} ]");
        var rb = Rb("Runner");
        _fx.Run(FramesFor(10));
        rb.AddImpulse(new Vector2(50, 0));
        _fx.Run(12);
        var p = O("Runner").Position;
        // Compared without a tolerance: neither the loaded speed of 3 nor the impulse of 50 may
        // move the held axis at all.
        Assert.Equal(0, p.X);
        Assert.True(p.Y < 4.5f, $"y is {p.Y}");
        Assert.Equal(0, rb.Velocity.X);

        // The hold works against forces and speed, not against placing by code. The body must take
        // the new x and then be held there, while y goes on falling.
        O("Runner").Position = new Vector3(2, p.Y, 0);
        _fx.Run(12);
        Assert.Equal(2, O("Runner").Position.X);
        Assert.True(O("Runner").Position.Y < p.Y - 0.1f);
    }

    [Fact]
    public void Holding_everything_keeps_place_and_turn_until_the_hold_is_lifted()
    {
        _fx.Load($"[ {Body("Runner", 1, 5, "\"constraints\": \"FreezeAll\", \"velocity\": [2, 2]")} ]");
        // Turned after loading, so the hold has to keep the angle set here and not the one from
        // the scene.
        O("Runner").Rotation = 30;
        _fx.Run(60);
        Assert.Equal(new Vector3(1, 5, 0), O("Runner").Position);
        Assert.Equal(30, O("Runner").Rotation);
        Assert.Equal(Vector2.Zero, Rb("Runner").Velocity);

        // Lifting only the hold on position must set the body falling again after a second of
        // standing still, while its turn stays at 30.
        Rb("Runner").Constraints = BodyConstraints.FreezeRotation;
        _fx.Run(30);
        Assert.True(O("Runner").Position.Y < 4.5f);
        Assert.Equal(30, O("Runner").Rotation);
    }

    [Theory]
    [InlineData(BodyConstraints.FreezeRotation, false)]
    [InlineData(BodyConstraints.None, false)]
    [InlineData(BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation, true)]
    public void Changing_the_constraints_in_flight_keeps_the_speed_of_the_free_axes(BodyConstraints next, bool xHeld)
    {
        _fx.Load($"[ {Body("Runner", 0, 50, "\"velocity\": [3, 0]")} ]");
        // 30 frames for 25 steps, enough to build up a falling speed that would be missed if the
        // change reset it.
        _fx.Run(FramesFor(25));
        var before = Rb("Runner").Velocity;
        Assert.Equal(-G * Step * 25, before.Y, 2);

        Rb("Runner").Constraints = next;

        // No frame runs between the change and this reading, so the speed must be right as soon as
        // the constraints are set. Only an axis that is now held drops to zero.
        var after = Rb("Runner").Velocity;
        Assert.Equal(before.Y, after.Y, 4);
        Assert.Equal(xHeld ? 0 : before.X, after.X, 4);
    }

    /// <summary>
    /// The cases vary the shape, the side that is switched, and whether the collider alone or its
    /// whole object goes off. Both objects must be told in each case, also the one that was not
    /// touched.
    /// </summary>
    [Theory]
    [InlineData("box", true, false)]
    [InlineData("polygon", true, false)]
    [InlineData("box", false, false)]
    [InlineData("polygon", false, false)]
    [InlineData("box", true, true)]
    [InlineData("polygon", false, true)]
    public void A_collider_switched_off_and_on_ends_and_begins_the_contact_for_both_objects(string shape, bool switchTheRunner, bool wholeObject)
    {
        string collider = shape == "box"
            ? """{ "type": "BoxCollider2D" }"""
            : $$"""{ "type": "PolygonCollider2D", "points": {{Triangle}} }""";
        // Without gravity the runner stays at the origin, 0.3 from the zone's centre, so the
        // shapes overlap throughout and only the switching can end the contact.
        _fx.Load($"[ {Body("Runner", 0, 0, "\"gravityScale\": 0", collider)}, {Zone("Zone", 0.3f, 0, shape == "box" ? "BoxCollider2D" : "PolygonCollider2D")} ]");
        // Fetched once through the base class, which serves both shapes, and kept so that the
        // object need not be searched for while it is inactive.
        Collider switched = switchTheRunner ? O("Runner").GetComponent<Collider>()! : O("Zone").GetComponent<Collider>()!;
        void Switch(bool on)
        {
            if (wholeObject) switched.GameObject.SetActive(on);
            else switched.ColliderEnabled = on;
        }
        var runner = _fx.Probe("Runner");
        var zone = _fx.Probe("Zone");

        _fx.Run(4);
        Assert.Equal((1, 0), (runner.Begins, runner.Ends));
        Assert.Equal((1, 0), (zone.Begins, zone.Ends));

        Switch(false);
        _fx.Run(4);
        Assert.Equal((1, 1), (runner.Begins, runner.Ends));
        Assert.Equal((1, 1), (zone.Begins, zone.Ends));
        Assert.False(_fx.Game.Physics.AreTouching(O("Runner"), O("Zone")));

        Switch(true);
        _fx.Run(4);
        Assert.Equal((2, 1), (runner.Begins, runner.Ends));
        Assert.Equal((2, 1), (zone.Begins, zone.Ends));
        // Switching a collider does not change how the body moves.
        Assert.Equal(Vector3.Zero, O("Runner").Position);
    }

    /// <summary>
    /// A mask has one bit per layer: 1 &lt;&lt; 4 accepts layer 4 alone, and -1 has all bits set.
    /// In the third case the runner accepts the zone's layer 4, but the zone accepts only 5 and the
    /// runner is on 3, so they do not meet.
    /// </summary>
    [Theory]
    [InlineData(3, -1, 4, -1, true)]
    [InlineData(3, 1 << 4, 4, 1 << 3, true)]
    [InlineData(3, 1 << 4, 4, 1 << 5, false)] // both sides must accept the other's layer
    [InlineData(3, 1 << 5, 4, -1, false)]
    public void Layers_decide_which_colliders_meet(int runnerLayer, int runnerMask, int zoneLayer, int zoneMask, bool meet)
    {
        // Both objects stand at the origin and overlap, so the layers alone decide the outcome.
        _fx.Load($$"""
            [ {{Body("Runner", 0, 0, "\"gravityScale\": 0", $$"""{ "type": "BoxCollider2D", "layer": {{runnerLayer}}, "collidesWithLayers": {{runnerMask}} }""")}},
              { "name": "Zone", "components": [ { "type": "Probe" },
                  { "type": "BoxCollider2D", "isTrigger": true, "layer": {{zoneLayer}}, "collidesWithLayers": {{zoneMask}} } ] } ]
            """);
        _fx.Run(4);
        Assert.Equal(meet ? 1 : 0, _fx.Probe("Runner").Begins);
        Assert.Equal(meet ? 1 : 0, _fx.Probe("Zone").Begins);
    }

    [Fact]
    public void A_switched_off_solid_collider_lets_the_body_fall_through()
    {
        _fx.Load($"[ {Ground}, {Body("Crate", 0, 1.2f)} ]");
        _fx.Run(60);
        Assert.InRange(O("Crate").Position.Y, 1.0f, 1.03f);
        // The crate has rested for some time and may be asleep, so switching the collider off must
        // also get it moving again.
        O("Crate").GetComponent<BoxCollider2D>()!.ColliderEnabled = false;
        _fx.Run(30);
        Assert.True(O("Crate").Position.Y < 0, $"y is {O("Crate").Position.Y}");
    }

    [Fact]
    public void Solid_shapes_meeting_in_a_fresh_world_take_contacts_made_with_it_and_give_them_back()
    {
        // The crates stand 3 apart and so never touch each other, and their different heights make
        // them land at different times.
        _fx.Load($"[ {Ground}, {Body("A", -3, 2)}, {Body("B", 0, 3)}, {Body("C", 3, 4)} ]");
        var physics = _fx.Game.Physics;
        Assert.Equal(PhysicsWorld.ContactPoolRoom, physics.PooledContacts);
        int most = 0;
        for (int i = 0; i < 150; i++)
        {
            _fx.Run();
            most = Math.Max(most, physics.SolidContacts);
            // Every contact in use came from those made ahead: none was made on a frame of play.
            Assert.Equal(PhysicsWorld.ContactPoolRoom, physics.PooledContacts + physics.SolidContacts);
        }
        // One contact for each crate on the ground; a lower peak would mean that the loop never
        // saw all three in use.
        Assert.Equal(3, most);
        foreach (var crate in new[] { "A", "B", "C" }) Assert.InRange(O(crate).Position.Y, 1.0f, 1.03f);

        // Contacts must also go back to the pool when one side is destroyed, not only when shapes
        // move apart.
        _fx.Game.Destroy(O("Ground"));
        _fx.Run(5);
        Assert.Equal(0, physics.SolidContacts);
        Assert.Equal(PhysicsWorld.ContactPoolRoom, physics.PooledContacts);
    }

    [Fact]
    public void Destroying_scenery_of_two_solid_boxes_takes_away_its_floor_and_no_other()
    {
        // Scenery without a rigidbody shares one body among its colliders; the body goes with the last of them.
        const string twoBoxes = """
            { "name": "Left", "position": [-5, 0], "components": [
                { "type": "BoxCollider2D", "size": [2, 1], "offset": [-1, 0] }, { "type": "BoxCollider2D", "size": [2, 1], "offset": [1, 0] } ] }
            """;
        const string oneBox = """{ "name": "Right", "position": [5, 0], "components": [ { "type": "BoxCollider2D", "size": [4, 1] } ] }""";
        // The offsets put the left object's boxes at x = -6 and -4, right under one crate each, so
        // each box is shown to carry on its own.
        _fx.Load($"[ {twoBoxes}, {oneBox}, {Body("OnLeftA", -6, 1.2f)}, {Body("OnLeftB", -4, 1.2f)}, {Body("OnRight", 5, 1.2f)} ]");
        _fx.Run(60);
        foreach (var crate in new[] { "OnLeftA", "OnLeftB", "OnRight" }) Assert.InRange(O(crate).Position.Y, 1.0f, 1.03f);

        // Both left crates must fall, which shows that neither box stays behind, and the right one
        // must stay, as its floor belongs to another object.
        _fx.Game.Destroy(O("Left"));
        _fx.Run(30);
        Assert.True(O("OnLeftA").Position.Y < 0, $"y is {O("OnLeftA").Position.Y}");
        Assert.True(O("OnLeftB").Position.Y < 0, $"y is {O("OnLeftB").Position.Y}");
        Assert.InRange(O("OnRight").Position.Y, 1.0f, 1.03f);
    }

    [Fact]
    public void Two_colliders_of_one_object_in_a_zone_give_one_begin_and_one_end()
    {
        // Both shapes lie inside the zone, which makes two pairs of colliders but only one pair of
        // objects; the callbacks count the objects.
        var colliders = $$"""{ "type": "BoxCollider2D", "size": [0.4, 0.4] }, { "type": "PolygonCollider2D", "points": {{Triangle}} }""";
        _fx.Load($"[ {Body("Runner", 0, 0, "\"gravityScale\": 0", colliders)}, {Zone("Zone", 0, 0)} ]");
        var runner = _fx.Probe("Runner");
        var zone = _fx.Probe("Zone");
        _fx.Run(4);
        Assert.Equal((1, 0), (runner.Begins, runner.Ends));
        Assert.Equal((1, 0), (zone.Begins, zone.Ends));

        // One of the two leaves the zone: the objects still touch.
        O("Runner").GetComponent<BoxCollider2D>()!.ColliderEnabled = false;
        _fx.Run(4);
        Assert.Equal((1, 0), (runner.Begins, runner.Ends));

        O("Runner").GetComponent<BoxCollider2D>()!.ColliderEnabled = true;
        // The collider comes back and the runner leaves before the next frame, so the frames that
        // follow may report one end and no extra begin.
        O("Runner").Position = new Vector3(5, 0, 0);
        _fx.Run(4);
        Assert.Equal((1, 1), (runner.Begins, runner.Ends));
        Assert.Equal((1, 1), (zone.Begins, zone.Ends));

        O("Runner").Position = Vector3.Zero;
        _fx.Run(4);
        Assert.Equal((2, 1), (runner.Begins, runner.Ends));
        Assert.Equal((2, 1), (zone.Begins, zone.Ends));
    }

    [Theory]
    [InlineData("BoxCollider2D", 1.05f, "")]     // just beside the crate: the world already pairs them, untouched
    [InlineData("PolygonCollider2D", 1.05f, "")]
    [InlineData("BoxCollider2D", 8f, "")]        // far away: a new pair on the way
    [InlineData("BoxCollider2D", 1.05f, "\"constraints\": \"FreezeAll\"")] // held still, as at the end of a run
    public void A_zone_moved_by_its_transform_meets_a_body_that_has_rested_for_long(string shape, float startX, string rigidbody)
    {
        _fx.Load($"[ {Ground}, {Body("Crate", 0, 1.015f, rigidbody)}, {Zone("Zone", startX, 1.015f, shape)} ]");
        _fx.Run(180); // three seconds at rest, far beyond the half second after which a body may fall asleep
        var crate = _fx.Probe("Crate");
        var zone = _fx.Probe("Zone");
        // The crate has lain on solid ground for three seconds without a begin being counted, so
        // the counts below come from the zone alone.
        Assert.Equal(0, crate.Begins);

        // The zone has no rigidbody and moves by its transform only, so the crossing must be
        // noticed although the crate itself does nothing. Steps of 0.1 are small beside shapes 1
        // wide, so the two overlap over many frames and are not jumped past.
        while (O("Zone").Position.X > -4) // across the crate and out on the other side, a little each frame
        {
            O("Zone").Position -= new Vector3(0.1f, 0, 0);
            _fx.Run();
        }
        Assert.Equal((1, 1), (crate.Begins, crate.Ends));
        Assert.Equal((1, 1), (zone.Begins, zone.Ends));
    }

    [Fact]
    public void Destroying_objects_inside_contact_callbacks_is_safe_and_physics_goes_on()
    {
        _fx.Load($"[ {Ground}, {Body("Coin", 0, 3, "\"gravityScale\": 0")}, {Zone("Picker", 0, 3)}, {Body("Faller", 3, 3)} ]");
        // The picker destroys the coin and then itself, and the coin destroys itself as well. The
        // coin is thus destroyed from both sides and the contact loses both its objects while it
        // is being reported, whichever callback comes first.
        _fx.Probe("Picker").OnBegin = (p, other) =>
        {
            p.Game!.Destroy(other.GameObject);
            p.Game.Destroy(p.GameObject);
        };
        _fx.Probe("Coin").OnBegin = (p, _) => p.Game!.Destroy(p.GameObject);

        _fx.Run(120);

        Assert.Null(_fx.Game.FindIncludingInactive("Coin"));
        Assert.Null(_fx.Game.FindIncludingInactive("Picker"));
        // The log is searched too, so that trouble reported there instead of being thrown also
        // fails the test.
        Assert.DoesNotContain(_fx.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("locked", StringComparison.OrdinalIgnoreCase));
        // The faller has no part in the destroying; its landing shows that the world went on
        // stepping afterwards.
        Assert.InRange(O("Faller").Position.Y, 1.0f, 1.03f);
        // The pair of destroyed objects must not be left on record. The faller's rest on the
        // ground does not count here, as it is a solid contact.
        Assert.Equal(0, _fx.Game.Physics.TouchingPairs);
    }
}
