/*
 * Checks the Animator by running a small scene frame by frame and reading back its state, clip
 * time, picture and position. The constructor loads one object, Hero, and runs one frame, so each
 * test begins in Idle. Tests then set parameters, run a number of frames at sixty a second and
 * compare what happened. Clip events are read from the fixture's event list, where an entry holds
 * the frame index, the object and the called name.
 */
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The order of the states matters, because the tests expect the first match to win. Jump has
    /// five offsets over one second, so each lasts 0.2 s, and it carries an event on the way as
    /// well as one at its end.
    /// </summary>
    private const string Hero = """
        [ { "name": "Hero", "components": [
            { "type": "SpriteRenderer" },
            { "type": "Probe" },
            { "type": "Animator", "parameters": ["Jump", "Duck", "Spin", "Blink"], "default": "Idle", "states": [
                { "name": "Idle", "frames": ["pics/idle_1", "pics/idle_2"], "fps": 2, "loop": true },
                { "name": "Jump", "when": "Jump", "loop": false, "length": 1,
                  "offsets": [[0, 0], [0, 1], [0, 2], [0, 3], [0, 4]],
                  "events": [ { "time": 0.3, "call": "Mark" }, { "time": 1, "call": "ClipOver" } ] },
                { "name": "LongJump", "when": "Duck", "loop": false, "length": 1.1,
                  "events": [ { "time": 1.1, "call": "ClipOver" } ], "spriteOffset": [0, -0.25] },
                { "name": "Spin", "when": "Spin", "loop": true, "length": 0.5,
                  "events": [ { "time": 0.5, "call": "ClipOver" } ] },
                { "name": "Blink", "when": "Blink", "loop": true, "length": 0.5,
                  "events": [ { "time": 0, "call": "ClipOver" } ] }
            ] } ] } ]
        """;

    private Animator Anim => _fx.Get<Animator>("Hero");

    public AnimatorTests()
    {
        _fx.Picture("pics/idle_1", 4, 4);
        _fx.Picture("pics/idle_2", 8, 8);
        _fx.Load(Hero);
        _fx.Run(1);
    }

    [Theory]
    [InlineData("", "Idle")]
    [InlineData("Jump", "Jump")]
    [InlineData("Spin", "Spin")]
    [InlineData("Duck,Spin", "LongJump")]
    [InlineData("Spin,Jump", "Jump")] // the first state whose parameter holds wins
    public void The_first_state_whose_parameter_is_true_plays_else_the_default(string parameters, string state)
    {
        Assert.Equal("Idle", Anim.CurrentState);
        // Empty entries are dropped, so the empty case sets no parameter and expects the default
        // state to stay.
        foreach (var p in parameters.Split(',', StringSplitOptions.RemoveEmptyEntries)) Anim.SetBool(p, true);
        _fx.Run(1);
        Assert.Equal(state, Anim.CurrentState);
        foreach (var p in parameters.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.True(Anim.GetBool(p));
        Assert.False(Anim.GetBool("NoSuchParameter"));

        // Clearing the parameters must lead back to Idle within one frame, even from a clip that
        // has not finished.
        foreach (var p in parameters.Split(',', StringSplitOptions.RemoveEmptyEntries)) Anim.SetBool(p, false);
        _fx.Run(1);
        Assert.Equal("Idle", Anim.CurrentState);
    }

    [Theory]
    [InlineData("Jump", 200, new[] { 59 })]           // a one-second clip ends on its sixtieth frame
    [InlineData("Duck", 200, new[] { 65 })]           // 1.1 s
    [InlineData("Spin", 100, new[] { 29, 59, 89 })]   // a looping half second, once a lap
    [InlineData("Blink", 100, new[] { 0, 29, 59, 89 })] // an event at the start of a loop, once a lap too
    public void A_clip_event_calls_the_named_operation_once_each_time_its_moment_passes(string parameter, int frames, int[] calls)
    {
        // This is the index of the first frame that can see the new parameter, and the expected
        // numbers count from it. A clip of 1.1 s takes 66 frames, so its end falls on offset 65.
        // The runs go on past the last expected call, so an extra call in those frames would fail
        // the test.
        long from = _fx.Game.FrameIndex + 1;
        Anim.SetBool(parameter, true);
        _fx.Run(frames);
        // Jump also calls Mark at 0.3 s, so only the ClipOver entries are compared.
        var seen = _fx.Events.FindAll(e => e.EndsWith(".ClipOver", StringComparison.Ordinal));
        Assert.Equal(Array.ConvertAll(calls, c => $"{from + c}:Hero.ClipOver"), seen);
    }

    [Fact]
    public void Playback_time_counts_the_clip_and_a_jump_skips_the_events_on_the_way()
    {
        Anim.SetBool("Jump", true);
        // Six frames at sixty a second make 0.1 s, which is still inside the first 0.2 s offset.
        _fx.Run(6);
        Assert.Equal(0.1f, Anim.PlaybackTime, 4);
        Assert.Equal(1f, Anim.CurrentLength);
        Assert.Equal(0, _fx.Obj("Hero").LocalPosition.Y); // first of five frames

        // The jump from 0.1 to 0.6 passes the Mark event at 0.3, which must not be called. At 0.6
        // of five offsets the index is 3, and that offset has a height of 3.
        Anim.PlaybackTime = 0.6f;
        Assert.Equal(3, _fx.Obj("Hero").LocalPosition.Y); // the frame at 0.6 of the clip shows at once
        long jumpedAt = _fx.Game.FrameIndex;
        // From 0.6 there are 0.4 s left, or 24 frames, so ClipOver is due 24 frames after the
        // jump. Running 40 shows that it comes once and that the clip then rests on its last
        // offset, at height 4.
        _fx.Run(40);

        Assert.DoesNotContain(_fx.Events, e => e.EndsWith(".Mark", StringComparison.Ordinal));
        Assert.Equal([$"{jumpedAt + 24}:Hero.ClipOver"], _fx.Events.FindAll(e => e.EndsWith(".ClipOver", StringComparison.Ordinal)));
        Assert.Equal(1f, Anim.PlaybackTime, 4); // a clip that does not loop stays at its end
        Assert.Equal(4, _fx.Obj("Hero").LocalPosition.Y);
    }

    [Fact]
    public void A_clip_shows_its_pictures_in_turn_and_a_state_places_the_picture()
    {
        var renderer = _fx.Get<SpriteRenderer>("Hero");
        var shown = new List<string>();
        // Each picture is noted before the next 30 frames run, so the first sample is the state
        // the constructor left. Thirty frames are half a second, one picture at two a second, and
        // four samples cover two laps.
        for (int i = 0; i < 4; i++)
        {
            shown.Add(renderer.Sprite?.Resource ?? "none");
            _fx.Run(30);
        }
        // Two pictures a second, starting with the first at the first frame.
        Assert.Equal(["pics/idle_1", "pics/idle_2", "pics/idle_1", "pics/idle_2"], shown);

        Anim.SetBool("Duck", true);
        _fx.Run(1);
        // A state's spriteOffset moves the picture inside the renderer, whereas the offsets of
        // Jump move the object's own position.
        Assert.Equal(new System.Numerics.Vector2(0, -0.25f), renderer.Offset);
    }
}
