using System.Numerics;
using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// Set-ups for the run tests: a flat world with nothing in it, trigger objects placed on or near
/// the character, frames that are sure to run a physics step, and the effects that were played.
/// </summary>
internal static class RunWorld
{
    /// <summary>Far from the character and from the scene's own fall catcher.</summary>
    public static readonly Vector3 Aside = new(3, 3, 0);

    /// <summary>
    /// Lets the scene start, then swaps the two world pieces for one long flat ground, so that the
    /// only contacts are the ones a test makes (the pieces carry coins that reach the character
    /// within frames of the first tap, and obstacles a little later).
    /// </summary>
    public static void UseEmptyWorld(this GameHarness h)
    {
        h.Step();
        foreach (var piece in h.Controller.mNextScene) h.Game.Destroy(piece);
        var ground = h.Game.CreateObject("Ground");
        ground.Position = new Vector3(0, -1.67f, 1);
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(40, 1.2f), Layer = 8 });
        h.Step(20);
    }

    /// <summary>
    /// A trigger named as the world's pieces name theirs, with a contact classifier unless told
    /// otherwise; with <paramref name="body"/> it gets a held dynamic body, which two objects
    /// that are not the character need before the physics lets them meet.
    /// </summary>
    public static SceneObject PlaceTrigger(this GameHarness h, string name, Vector3? at = null, bool classifier = true, bool body = false)
    {
        var o = h.Game.CreateObject(name);
        o.Position = at ?? Aside;
        if (body) o.AddComponent(new Rigidbody2D { Constraints = BodyConstraints.FreezeAll, GravityScale = 0 });
        o.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.3f, 0.3f) });
        if (classifier) o.AddComponent(new TriggerHandler());
        return o;
    }

    public static Vector3 PlayerPosition(this GameHarness h) => h.Get("Player").Position;
    public static Rigidbody2D PlayerBody(this GameHarness h) => h.Get("Player").GetComponent<Rigidbody2D>()!;
    public static bool BoxOn(this GameHarness h) => h.Get("Player").GetComponent<BoxCollider2D>()!.ColliderEnabled;
    public static bool PolygonOn(this GameHarness h) => h.Get("Player").GetComponentInChildren<PolygonCollider2D>(includeInactive: true)!.ColliderEnabled;

    /// <summary>Moves a trigger onto the character and steps until the physics has seen it (two frames always hold a step).</summary>
    public static void Enter(this GameHarness h, SceneObject trigger)
    {
        trigger.Position = h.PlayerPosition();
        h.Step(2);
    }

    /// <summary>Moves a trigger off the character and steps until the physics has seen it.</summary>
    public static void Leave(this GameHarness h, SceneObject trigger)
    {
        trigger.Position = Aside;
        h.Step(2);
    }

    /// <summary>The character runs into a zone and out of it again; the zone is removed after.</summary>
    public static void PassThrough(this GameHarness h, string zone)
    {
        var z = h.PlaceTrigger(zone);
        h.Step();
        h.Enter(z);
        h.Leave(z);
        h.Game.Destroy(z);
        h.Step();
    }

    /// <summary>
    /// Runs one frame that is sure to hold a physics step, with <paramref name="arrange"/> done just
    /// before it. Steps are 0.02 s of game time and frames 1/60 s, so one frame in six has none;
    /// contacts of that frame then reach the run controller in the same frame.
    /// </summary>
    public static void StepWithContacts(this GameHarness h, Action arrange)
    {
        for (int i = 0; i < 6; i++)
        {
            double endOfNextFrame = (h.Frame + 2) * (double)Game.FrameTime;
            if (h.Game.FixedTime + Game.PhysicsStep <= endOfNextFrame + 1e-6) break;
            h.Step();
        }
        double before = h.Game.FixedTime;
        arrange();
        h.Step();
        Assert.True(h.Game.FixedTime > before, "the frame ran no physics step");
    }

    /// <summary>Trace position to read effects from.</summary>
    public static int Mark(this GameHarness h) => h.Trace.Count;

    /// <summary>Clips the two effect players started since <paramref name="mark"/>.</summary>
    public static List<OneShotClip> EffectsSince(this GameHarness h, int mark) => [.. Effects(h, mark).Select(e => (OneShotClip)e.Clip)];

    /// <summary>Which of the two effect players started each effect since <paramref name="mark"/>.</summary>
    public static List<string> EffectPlayersSince(this GameHarness h, int mark) => [.. Effects(h, mark).Select(e => e.Player)];

    private static IEnumerable<(string Player, int Clip)> Effects(GameHarness h, int mark)
    {
        var lines = h.Trace;
        for (int i = mark; i < lines.Count; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var e = doc.RootElement;
            if (e.GetProperty("event").GetString() != "audio") continue;
            if (e.GetProperty("action").GetString() != "play") continue;
            var player = e.GetProperty("name").GetString();
            if (player is not ("OneShotAudioPlayer_1" or "OneShotAudioPlayer_2")) continue;
            yield return (player, e.GetProperty("clip").GetInt32());
        }
    }

    /// <summary>Steps until the character is back to running and has landed, at most two seconds.</summary>
    public static bool SettleToRun(this GameHarness h) =>
        h.StepUntil(() => h.PlayerMove == "Run" && MathF.Abs(h.PlayerBody().Velocity.Y) < 1e-3f, limit: 120);
}
