namespace Kivrane.Engine;

/// <summary>The sound output. Without a device the game goes on silently and keeps its state.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsReady { get; }
    /// <summary>Starts a clip on a voice (one voice per audio source); a new start cuts the old one.</summary>
    void Play(int voice, AudioClip clip, bool loop, float volume);
    void Stop(int voice);
    /// <summary>Whether the device still plays the voice; null when the device cannot tell.</summary>
    bool? IsPlaying(int voice);
    /// <summary>Called once per frame (streams, end of clips).</summary>
    void Update();
    /// <summary>
    /// Scales everything the device plays, 0 (silent) to 1; the sources' own volumes and the
    /// game's sound choice stay as they are. A device without such a control ignores it.
    /// </summary>
    void SetMasterVolume(float volume) { }
}

public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public void Play(int voice, AudioClip clip, bool loop, float volume) { }
    public void Stop(int voice) { }
    public bool? IsPlaying(int voice) => null;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// A sound source on an object: a clip, looping, play, stop and whether it plays. The state is
/// kept by game time, so a source without a device reports playing for the clip's length.
/// </summary>
public sealed class AudioSource : Component
{
    private static int _voices;
    private readonly int _voice = Interlocked.Increment(ref _voices);
    private double _startedAt = -1;
    private bool _playing;

    public AudioClip? Clip { get; set; }
    /// <summary>Which entry of its owner's clip list the clip is (for the trace); -1 when unknown.</summary>
    public int ClipIndex { get; set; } = -1;
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>Named volume group ("music", "effects") that a settings panel scales.</summary>
    public string Group { get; set; } = "effects";

    public void SetClip(AudioClip? clip, int index)
    {
        Clip = clip;
        ClipIndex = index;
    }

    public void Play()
    {
        var g = Game;
        if (g == null) return;
        _playing = Clip != null;
        _startedAt = g.Time;
        g.Trace.Audio(g.FrameIndex, GameObject.Name, "play", ClipIndex, Loop);
        if (Clip != null) g.Audio.Play(_voice, Clip, Loop, Volume * g.Services.VolumeOf(Group));
    }

    public void Stop()
    {
        var g = Game;
        if (g == null) return;
        bool was = IsPlaying;
        _playing = false;
        g.Audio.Stop(_voice);
        if (was) g.Trace.Audio(g.FrameIndex, GameObject.Name, "stop", ClipIndex, Loop);
    }

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null || Game == null) return false;
            if (Loop) return true;
            var device = Game.Audio.IsPlaying(_voice);
            if (device.HasValue && Game.Audio.IsReady) return device.Value;
            return Game.Time - _startedAt < Clip.Length;
        }
    }

    public override void OnDestroy()
    {
        if (_playing) Game?.Audio.Stop(_voice);
    }
}
