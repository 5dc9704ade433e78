/*
 * Checks which shapes a trigger is reported to touch after a few frames of the real engine. Both
 * tests build a scene from JSON, run it for three frames and ask the physics for pairs by object
 * name. The bodies have their constraints frozen, so the distances written in the scene are the
 * ones being judged.
 */
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>Which shapes a trigger meets: the overlap test that replaces the physics library's sensor contacts.</summary>
[Collection(GameCollection.Name)]
public sealed class TriggerOverlapTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    // A held dynamic unit box at the origin meets a trigger of the given shape and place.
    [Theory]
    [InlineData("""{ "type": "BoxCollider2D", "isTrigger": true }""", 0.99f, 0f, 0f, true)]
    [InlineData("""{ "type": "BoxCollider2D", "isTrigger": true }""", 1.0f, 0f, 0f, false)]       // edges only touch
    [InlineData("""{ "type": "BoxCollider2D", "isTrigger": true }""", 1.2f, 0f, 45f, true)]      // a turned box reaches further
    [InlineData("""{ "type": "BoxCollider2D", "isTrigger": true }""", 1.25f, 0f, 45f, false)]
    [InlineData("""{ "type": "CircleCollider2D", "isTrigger": true, "circleRadius": 0.5 }""", 0.99f, 0f, 0f, true)]
    [InlineData("""{ "type": "CircleCollider2D", "isTrigger": true, "circleRadius": 0.5 }""", 0.86f, 0.86f, 0f, false)] // just past the corner
    [InlineData("""{ "type": "CircleCollider2D", "isTrigger": true, "circleRadius": 0.5 }""", 0.8f, 0.8f, 0f, true)]
    [InlineData("""{ "type": "PolygonCollider2D", "isTrigger": true, "points": [[0, 0], [1, 0], [0, 1]] }""", 0.45f, 0.45f, 0f, true)]
    [InlineData("""{ "type": "PolygonCollider2D", "isTrigger": true, "points": [[0, 0], [1, 0], [0, 1]] }""", 0.55f, 0.55f, 0f, false)]
    [InlineData("""{ "type": "PolygonCollider2D", "isTrigger": true, "points": [[0, 0], [1, 0], [0, 1]] }""", 0.55f, 0.55f, 180f, true)]   // turned back over the box
    public void ATriggerMeetsWhatItOverlapsAndNotWhatItOnlyTouches(string shape, float x, float y, float rotation, bool expected)
    {
        // The box reaches 0.5 from its centre. A square zone at 0.99 begins at 0.49 and overlaps,
        // while at 1.0 it begins exactly at 0.5. Turned by 45 degrees, its corner reaches about
        // 0.707, so at 1.2 it begins near 0.493 and at 1.25 near 0.543.
        _fx.Load($$"""
            [ { "name": "Runner", "components": [ { "type": "Rigidbody2D", "constraints": "FreezeAll" }, { "type": "BoxCollider2D" } ] },
              { "name": "Zone", "position": [{{x}}, {{y}}], "rotation": {{rotation}}, "components": [ {{shape}} ] } ]
            """);
        _fx.Run(3);
        Assert.Equal(expected, _fx.Game.Physics.AreTouching(_fx.Obj("Runner"), _fx.Obj("Zone")));
    }

    [Fact]
    public void TwoStillTriggersNeverMeetButATriggerOnAMovingBodyMeetsThem()
    {
        // The zones overlap by half their width, so distance cannot be why they do not meet;
        // neither has a rigid body. The ball's centre lies on the upper right corner of ZoneA and
        // on the top edge of ZoneB, so its circle enters both.
        _fx.Load("""
            [ { "name": "ZoneA", "components": [ { "type": "BoxCollider2D", "isTrigger": true } ] },
              { "name": "ZoneB", "position": [0.5, 0], "components": [ { "type": "BoxCollider2D", "isTrigger": true } ] },
              { "name": "Ball", "position": [0.5, 0.5], "components": [ { "type": "Rigidbody2D", "constraints": "FreezeAll" }, { "type": "CircleCollider2D", "isTrigger": true, "circleRadius": 0.3 } ] } ]
            """);
        _fx.Run(3);
        Assert.False(_fx.Game.Physics.AreTouching(_fx.Obj("ZoneA"), _fx.Obj("ZoneB")));
        Assert.True(_fx.Game.Physics.AreTouching(_fx.Obj("Ball"), _fx.Obj("ZoneA")));
        Assert.True(_fx.Game.Physics.AreTouching(_fx.Obj("Ball"), _fx.Obj("ZoneB")));
    }
}
