/*
 * Builds the small standalone prefabs, for ads, sound, the flying coin and the ice ball, and hands
 * each to Program.Write as its own JSON file. Paths are relative to the content root, which
 * Program.Main sets before calling Write here. The ice ball's cue zone is computed from Geometry,
 * so a change to the runner's box or the zone width moves it.
 */
using static LevelGen.J;

namespace LevelGen;

internal static class Prefabs
{
    public static readonly string[] EffectClips =
    [
        "sounds/button", "sounds/coin", "sounds/hit", "sounds/pop", "sounds/gameover",
        "sounds/duck", "sounds/shortjump", "sounds/longjump", "sounds/flyingjump", "sounds/jump",
    ];

    public static void Write()
    {
        Program.Write("prefebs/ZunkAdsHandler.json", Obj("ZunkAdsHandler", null, C("RequestZunkAdsFull")));
        Program.Write("prefebs/AudioSourceBackgroundMusic.json", Obj("AudioSourceBackgroundMusic", null,
            C("AudioSource", ("group", "music")),
            C("BackgroundMusicHandler", ("_AudioClips", Strs("music/track_0", "music/track_1")))));
        // Two players with the same clips, differing only in name.
        foreach (var n in new[] { "OneShotAudioPlayer_1", "OneShotAudioPlayer_2" })
        {
            Program.Write($"prefebs/{n}.json", Obj(n, null, C("AudioSource"), C("OneShotAudioPlayer", ("_AudioClips", Strs(EffectClips)))));
        }
        Program.Write("prefebs/WishYouAudioPlayer.json", Obj("WishYouAudioPlayer", null, C("AudioSource"),
            C("OneShotAudioPlayer", ("_AudioClips", Strs("sounds/wishyou")))));

        Program.Write("prefebs/CoinPrefeb.json", Obj("CoinPrefeb", null,
            C("SpriteRenderer", ("sprite", "world/coin"), ("sortingOrder", 60)),
            C("MoveCoinImage")));

        // The ball carries, well ahead of it, the zone that tells a runner to jump it; the zone
        // does not turn with the rolling ball.
        float ballLeftToZoneRight = -(-2.27f + 38.7f * 0.035f - Geometry.PlayerLeft);
        // The offset above comes to -1.8145, so the zone's centre is -0.28 - 1.8145 - 0.1 =
        // -2.1945 from the ball's; the last term turns its right edge into a centre.
        float zoneX = -0.28f + ballLeftToZoneRight - Geometry.ZoneWidth / 2;
        var zone = Obj("LongJump", P(zoneX, 0.78f), [
            C("BoxCollider2D", ("isTrigger", true), ("size", Arr(Geometry.ZoneWidth, 3f)), ("layer", 11), ("collidesWithLayers", 1)),
            C("TriggerHandler")], [], inheritRotation: false);
        // The solid circle carries the ball: its mask 256 is 1 << 8, matching layer 8 of the
        // ground strips. It starts with its underside at -1.055, just 0.015 above the ground. The
        // trigger circle is slightly smaller and has its own layer and mask, so touching the
        // runner is kept apart from resting on the ground.
        Program.Write("prefebs/IceBall.json", Obj("IceBall", P(5.5f, -0.785f, 0), [
            C("SpriteRenderer", ("sprite", "world/iceball"), ("sortingOrder", 20)),
            C("Rigidbody2D", ("bodyType", "Dynamic"), ("mass", 1), ("gravityScale", 1), ("constraints", "FreezePositionX, FreezeRotation")),
            C("CircleCollider2D", ("circleRadius", 0.27f), ("layer", 9), ("collidesWithLayers", 256)),
            C("CircleCollider2D", ("circleRadius", 0.26f), ("isTrigger", true), ("layer", 10), ("collidesWithLayers", 1)),
            C("TriggerHandler"),
            C("IceBallRotateHandler")], [zone]));
    }
}
