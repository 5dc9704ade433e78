/*
 * Checks the sound players of a whole game by the audio events they cause, which Heard reduces to
 * player name, action and clip index. Most tests step the game first, swap a player's clip list
 * for made-up clips through Music or Effects, then call that player directly; others take coins in
 * a ghost run and let the game ask for the sounds. The harness takes the starting state of the
 * sound switch, which is static and can be turned later in a test.
 */
using Kivrane.Engine;

namespace Kivrane.Tests;

public class SoundPlayerTests
{
    /// <summary>
    /// Names each clip after its index: Clips(2, music: true) gives music/track_0 and
    /// music/track_1.
    /// </summary>
    private static AudioClip[] Clips(int count, bool music = false) =>
        Enumerable.Range(0, count).Select(i => new AudioClip((music ? "music/track_" : "sounds/effect_") + i, null, 2.0)).ToArray();

    /// <summary>
    /// Swaps the clip list on the game's own component, which leaves 0 and 1 as the valid indexes.
    /// </summary>
    private static BackgroundMusicHandler Music(GameHarness h)
    {
        var m = h.Get("AudioSourceBackgroundMusic").GetComponent<BackgroundMusicHandler>()!;
        m._AudioClips = Clips(2, music: true);
        return m;
    }

    /// <summary>
    /// Ten clips make 9 the last valid index, which the test of an effect beyond the list relies
    /// on.
    /// </summary>
    private static OneShotAudioPlayer Effects(GameHarness h, string name)
    {
        var p = h.Get(name).GetComponent<OneShotAudioPlayer>()!;
        p._AudioClips = Clips(10);
        return p;
    }

    /// <summary>
    /// Does not filter by player, so a test that compares the whole list must account for whatever
    /// else the game plays.
    /// </summary>
    private static List<(string Name, string Action, int Clip)> Heard(GameHarness h) =>
        h.Events("audio").Select(e => (e.Str("name"), e.Str("action"), e.GetProperty("clip").GetInt32())).ToList();

    [Fact]
    public void EachEffectNameIsTheIndexOfItsSoundInBothPlayers()
    {
        // Written out by hand so that a change of order in either the enum or a clip list breaks
        // the match: the enum's value is used directly as the array index.
        var expected = new Dictionary<OneShotClip, string>
        {
            [OneShotClip.Button] = "sounds/button",
            [OneShotClip.Coin] = "sounds/coin",
            [OneShotClip.Hit] = "sounds/hit",
            [OneShotClip.GameOver] = "sounds/gameover",
            [OneShotClip.Duck] = "sounds/duck",
            [OneShotClip.ShortJump] = "sounds/shortjump",
            [OneShotClip.LongJump] = "sounds/longjump",
            [OneShotClip.FlyingJump] = "sounds/flyingjump",
            [OneShotClip.Jump] = "sounds/jump",
        };
        using var h = new GameHarness();
        h.Step(2);
        foreach (var player in new[] { "OneShotAudioPlayer_1", "OneShotAudioPlayer_2" })
        {
            var clips = h.Get(player).GetComponent<OneShotAudioPlayer>()!._AudioClips;
            // An OneShotClip value without an entry in the table stops the test with a missing
            // key, so the table has to grow with the enum.
            foreach (var clip in Enum.GetValues<OneShotClip>()) Assert.Equal(expected[clip], clips[(int)clip].Resource);
        }
    }

    [Fact]
    public void WithTheSoundSwitchOffNothingStarts()
    {
        using var h = new GameHarness(sound: false);
        h.Step(2);
        var music = Music(h);
        var effects = Effects(h, "OneShotAudioPlayer_1");

        // Both ways to a sound are tried: direct calls to the players, then a run in which two
        // coins are taken.
        music.PlayBackgroundMusic(0, true);
        effects.PlayOneShot(1);
        h.StartGhostRun();
        h.TakeCoins(2);
        h.Step();

        Assert.Empty(Heard(h));
        Assert.False(music.IsPlaying());
        // A refused request must leave no trace either: had index 0 been remembered as played,
        // this would be 0.
        Assert.Equal(-1, music.mLastPlayedMusicIndex);
    }

    [Fact]
    public void MusicThatPlaysGoesOnWhenTheSwitchIsTurnedOff()
    {
        using var h = new GameHarness(sound: true);
        h.Step(2);
        var music = Music(h);
        music.PlayBackgroundMusic(0, true);

        // Turned off only once track 0 is playing. The request for track 1 must then neither cut
        // track 0 nor start its own, which leaves a single play event, and the music ends only at
        // the explicit stop.
        EntryExitDialogHandler.mIsSoundEnable = false;
        music.PlayBackgroundMusic(1, true);
        h.StepSeconds(1);

        Assert.True(music.IsPlaying());
        Assert.Equal([("AudioSourceBackgroundMusic", "play", 0)], Heard(h));
        music.StopBackgroundMusic();
        Assert.False(music.IsPlaying());
    }

    /// <summary>
    /// Each row gives the track already playing, the one asked for, the events expected and the
    /// track left playing. Asking for 0 over 0 adds no event, so the track is not restarted; asking
    /// for 1 over 0 stops 0 before it starts 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "play 0", 0)]
    [InlineData(0, 1, "play 0, stop 0, play 1", 1)]
    [InlineData(1, 0, "play 1, stop 1, play 0", 0)]
    public void AskingForMusicWhileATrackPlaysOnlyEverCutsToAnotherTrack(int first, int second, string heard, int playing)
    {
        using var h = new GameHarness(sound: true);
        h.Step(2);
        var music = Music(h);
        music.PlayBackgroundMusic(first, true);
        h.StepSeconds(0.5);

        music.PlayBackgroundMusic(second, true);
        h.StepSeconds(0.5);

        Assert.Equal(heard, string.Join(", ", Heard(h).Select(x => $"{x.Action} {x.Clip}")));
        Assert.True(music.IsPlaying());
        var source = h.Get("AudioSourceBackgroundMusic").GetComponent<AudioSource>()!;
        Assert.Equal(playing, source.ClipIndex);
        Assert.True(source.Loop);
    }

    [Fact]
    public void MusicStartedOtherwiseIsLeftAlone()
    {
        using var h = new GameHarness(sound: true);
        h.Step(2);
        var music = Music(h);
        var source = h.Get("AudioSourceBackgroundMusic").GetComponent<AudioSource>()!;
        // The source is started directly, without the handler, and with index 7, which lies
        // outside the handler's two clips. The later request for track 1 must not cut it, so the
        // only event is the play of 7.
        source.SetClip(new AudioClip("music/other", null, 30), 7);
        source.Loop = true;
        source.Play();

        music.PlayBackgroundMusic(1, true);
        h.Step();

        Assert.Equal([("AudioSourceBackgroundMusic", "play", 7)], Heard(h));
        Assert.Equal(7, source.ClipIndex);
    }

    [Fact]
    public void AnEffectBeyondTheClipListIsSilentAndUnreported()
    {
        using var h = new GameHarness(sound: true);
        h.Step(2);
        // The scene's first download (the world best) says its outcome in the log when it comes
        // in, which on a busy machine can be any frame: it is let in before the lines are counted.
        Assert.True(h.StepUntil(() => TopScorerFetcher.mGlobaltopScore != null, 600), "the world best was never read");
        // So do the advert networks' failed loads, which come on worker threads.
        Assert.True(h.StepUntil(() => h.Game.Log.Lines.Count(l => l.Contains(NoAdNetworks.NoNetworkError, StringComparison.Ordinal)) >= 2, 600),
            "the advert networks never said their loads failed");
        var effects = Effects(h, "OneShotAudioPlayer_1");
        int logLines = h.Game.Log.Lines.Count;

        // Index 12 is past the ten clips: it must give no event, no exception and no new log line.
        effects.PlayOneShot(12);
        h.Step();

        Assert.Empty(Heard(h));
        Assert.True(logLines == h.Game.Log.Lines.Count, "the missing effect was reported: " + string.Join(" | ", h.Game.Log.Lines.Skip(logLines)));
        // Index 9 is the last clip. Hearing it shows that the silence before came from the index
        // and not from a player that plays nothing.
        effects.PlayOneShot(9);
        Assert.Equal([("OneShotAudioPlayer_1", "play", 9)], Heard(h));
    }

    [Fact]
    public void TheEffectsOfARunTakeTurnsOnTheTwoPlayersStartingWithTheSecond()
    {
        using var h = new GameHarness(sound: true);
        h.StartGhostRun();
        h.TakeCoins(3);
        h.Step();

        // Other players are filtered out by name, which leaves one effect for each of the three
        // coins, on player 2, then 1, then 2.
        var effects = Heard(h).Where(x => x.Name.StartsWith("OneShotAudioPlayer_", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [("OneShotAudioPlayer_2", "play", 1), ("OneShotAudioPlayer_1", "play", 1), ("OneShotAudioPlayer_2", "play", 1)],
            effects);
    }

    [Fact]
    public void TheSoundPlayersOutliveASceneLoadAndTheMusicGoesOn()
    {
        using var h = new GameHarness(sound: true);
        h.Step(2);
        var names = new[] { "AudioSourceBackgroundMusic", "OneShotAudioPlayer_1", "OneShotAudioPlayer_2", "WishYouAudioPlayer" };
        // Taken before the load, so the comparison after it can tell a surviving object from a new
        // one under the same name.
        var before = names.Select(n => h.Get(n).Id).ToArray();
        var music = Music(h);
        music.PlayBackgroundMusic(0, true);

        h.Game.LoadScene("Game_Play_Scene");
        h.Step(3);

        Assert.Equal("Game_Play_Scene", h.Game.ActiveSceneName);
        Assert.Equal(before, names.Select(n => h.Get(n).Id).ToArray());
        // Matching ids alone would not reveal a second copy brought in by the loaded scene, so the
        // live objects of each name are counted too; destroyed ones may still be listed and are
        // left out.
        foreach (var n in names) Assert.Single(h.Game.Objects, o => !o.IsDestroyed && o.Name == n);
        Assert.True(music.IsPlaying());
        Assert.DoesNotContain(Heard(h), x => x.Action == "stop");
    }
}
