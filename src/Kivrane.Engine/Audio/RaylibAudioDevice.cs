using Raylib_cs;

namespace Kivrane.Engine;

/// <summary>
/// Sound through raylib. Clips longer than <see cref="StreamAbove"/> seconds (music) are streamed
/// from their file, shorter ones are decoded into memory once and played through aliases, so
/// several voices can play the same effect at once. One voice is one audio source: a new play on
/// a voice cuts what it played. Without a working output device everything is a quiet no-op and
/// <see cref="IsPlaying"/> answers null, so the game keeps its own clock of what plays.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Clips longer than this many seconds are streamed instead of held in memory.</summary>
    public const double StreamAbove = 6.0;

    private readonly Log? _log;
    private readonly bool _ownsDevice;
    private readonly List<ClipData> _loaded = [];
    private readonly List<ClipData> _streams = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private bool _disposed;

    private sealed class ClipData(RaylibAudioDevice owner, AudioClip clip)
    {
        public RaylibAudioDevice Owner { get; } = owner;
        public AudioClip Clip { get; } = clip;
        public bool Failed;
        public bool IsStream;
        public Sound Sound;
        /// <summary>Playback copies sharing the samples of <see cref="Sound"/>, reused once they finish.</summary>
        public readonly List<Sound> Aliases = [];
        public Music Music;
        /// <summary>The voice the stream currently plays for; a stream has one playback position.</summary>
        public int StreamVoice;
    }

    private struct Voice
    {
        public ClipData? Data;
        public int Alias;
        public bool Loop;
    }

    public RaylibAudioDevice(Log? log = null)
    {
        _log = log;
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = Raylib.IsAudioDeviceReady();
            if (!_ownsDevice) _log?.Info("No sound output could be opened; the game runs silently.");
        }
    }

    public bool IsReady => !_disposed && Raylib.IsAudioDeviceReady();

    public void SetMasterVolume(float volume)
    {
        if (IsReady) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void Play(int voice, AudioClip clip, bool loop, float volume)
    {
        if (!IsReady) return;
        StopVoice(voice);
        var data = DataOf(clip);
        if (data == null) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (data.IsStream)
        {
            // Whoever played this stream before loses it: the newer play wins, as on one source.
            if (data.StreamVoice != 0 && data.StreamVoice != voice) _voices.Remove(data.StreamVoice);
            data.StreamVoice = voice;
            data.Music.Looping = loop;
            _voices[voice] = new Voice { Data = data, Alias = -1, Loop = loop };
            Raylib.StopMusicStream(data.Music);
            Raylib.SetMusicVolume(data.Music, volume);
            Raylib.PlayMusicStream(data.Music);
            if (!_streams.Contains(data)) _streams.Add(data);
        }
        else
        {
            int alias = FreeAlias(data);
            _voices[voice] = new Voice { Data = data, Alias = alias, Loop = loop };
            var s = data.Aliases[alias];
            Raylib.SetSoundVolume(s, volume);
            Raylib.PlaySound(s);
        }
    }

    public void Stop(int voice)
    {
        if (!IsReady) return;
        StopVoice(voice);
    }

    private void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v) || v.Data == null) return;
        var d = v.Data;
        if (d.IsStream)
        {
            if (d.StreamVoice == voice)
            {
                Raylib.StopMusicStream(d.Music);
                d.StreamVoice = 0;
                _streams.Remove(d);
            }
        }
        else if (v.Alias >= 0 && v.Alias < d.Aliases.Count)
        {
            Raylib.StopSound(d.Aliases[v.Alias]);
        }
    }

    public bool? IsPlaying(int voice)
    {
        if (!IsReady) return null;
        if (!_voices.TryGetValue(voice, out var v) || v.Data == null) return false;
        var d = v.Data;
        if (d.IsStream) return d.StreamVoice == voice && Raylib.IsMusicStreamPlaying(d.Music);
        return Raylib.IsSoundPlaying(d.Aliases[v.Alias]);
    }

    public void Update()
    {
        if (!IsReady) return;
        for (int i = 0; i < _streams.Count; i++)
        {
            var d = _streams[i];
            // Streams need feeding every frame; a stream that ran out (not looping) is let go.
            if (Raylib.IsMusicStreamPlaying(d.Music)) Raylib.UpdateMusicStream(d.Music);
        }
        foreach (var (voice, v) in _voices)
        {
            if (v.Data is not { IsStream: false } d) continue;
            var s = d.Aliases[v.Alias];
            if (Raylib.IsSoundPlaying(s)) continue;
            // Sounds have no loop of their own: a looping voice starts its clip again.
            if (v.Loop) Raylib.PlaySound(s);
            else _voices.Remove(voice);
        }
    }

    /// <summary>A copy of the clip's sound that no voice is using, made when all are busy.</summary>
    private int FreeAlias(ClipData d)
    {
        for (int i = 0; i < d.Aliases.Count; i++)
        {
            if (!Raylib.IsSoundPlaying(d.Aliases[i]) && !AliasHeld(d, i)) return i;
        }
        d.Aliases.Add(Raylib.LoadSoundAlias(d.Sound));
        return d.Aliases.Count - 1;
    }

    private bool AliasHeld(ClipData d, int alias)
    {
        // A looping voice briefly between two runs of its clip still owns its alias.
        foreach (var (_, v) in _voices)
        {
            if (v.Data == d && v.Alias == alias && v.Loop) return true;
        }
        return false;
    }

    private ClipData? DataOf(AudioClip clip)
    {
        if (clip.Handle is ClipData cached && cached.Owner == this) return cached.Failed ? null : cached;
        var d = new ClipData(this, clip);
        clip.Handle = d;
        var path = clip.FilePath;
        if (path == null || !File.Exists(path))
        {
            d.Failed = true;
            _log?.Warn($"Sound '{clip.Resource}' has no file to play.");
            return null;
        }
        // The store checked the file when it made the clip, but a clip can be made by hand and a
        // file can change; raylib would play a cut-off file as noise or silence without a word.
        if (WavFile.Check(path, out var problem) == null)
        {
            d.Failed = true;
            _log?.Warn($"Sound '{clip.Resource}' in {path} is unusable: {problem}; it stays silent.");
            return null;
        }
        if (clip.Length > StreamAbove)
        {
            d.IsStream = true;
            d.Music = Raylib.LoadMusicStream(path);
            d.Failed = !Raylib.IsMusicValid(d.Music);
        }
        else
        {
            d.Sound = Raylib.LoadSound(path);
            d.Failed = !Raylib.IsSoundValid(d.Sound);
            if (!d.Failed) d.Aliases.Add(Raylib.LoadSoundAlias(d.Sound));
        }
        if (d.Failed)
        {
            _log?.Warn($"Sound '{clip.Resource}' could not be loaded from {path}.");
            return null;
        }
        _loaded.Add(d);
        return d;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        bool ready = Raylib.IsAudioDeviceReady();
        if (ready)
        {
            foreach (var d in _loaded)
            {
                if (d.IsStream)
                {
                    Raylib.StopMusicStream(d.Music);
                    Raylib.UnloadMusicStream(d.Music);
                }
                else
                {
                    // Aliases share the samples of their sound, so they go first.
                    foreach (var a in d.Aliases)
                    {
                        Raylib.StopSound(a);
                        Raylib.UnloadSoundAlias(a);
                    }
                    Raylib.UnloadSound(d.Sound);
                }
                if (d.Clip.Handle == d) d.Clip.Handle = null;
            }
        }
        _loaded.Clear();
        _streams.Clear();
        _voices.Clear();
        if (_ownsDevice && ready) Raylib.CloseAudioDevice();
    }
}
