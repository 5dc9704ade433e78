using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// The real frame loop of a windowed start, over a window that is only a recorder: what the loop
/// tells the window and its sound device as the focus comes and goes and a run is played.
/// </summary>
public sealed class WindowLoopTests : IDisposable
{
    private readonly string _dir = GameHarness.NewDataDir();
    private readonly Func<Settings, HostOptions, Log, IHostWindow?>? _before = HostRunner.WindowFactory;

    public void Dispose()
    {
        HostRunner.WindowFactory = _before;
        HostRunner.OpenWindowBesideBuild = true;
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private sealed class RecordingAudio : IAudioDevice
    {
        public List<float> MasterVolumes { get; } = [];
        public bool IsReady => true;
        public void Play(int voice, AudioClip clip, bool loop, float volume) { }
        public void Stop(int voice) { }
        public bool? IsPlaying(int voice) => null;
        public void Update() { }
        public void SetMasterVolume(float volume) => MasterVolumes.Add(volume);
        public void Dispose() { }
    }

    private sealed class RecordingWindow(Func<int, bool> focusedAtFrame, int framesDue = 1) : IHostWindow
    {
        private int _polls;
        public RecordingAudio Audio { get; } = new();
        public List<bool> CursorMayHide { get; } = [];
        public List<long> FullscreenPressedAt { get; } = [];
        public int Draws { get; private set; }
        public bool CloseRequested => false;
        public bool Focused => focusedAtFrame(_polls);
        public void Poll(InputState input) => _polls++;
        public void FrameRun(Game game)
        {
            if (game.Input.ActionPressedRaw(InputAction.Fullscreen)) FullscreenPressedAt.Add(game.FrameIndex);
        }
        public void Draw(Game game) => Draws++;
        public int FramesDue() => framesDue;
        public void SaveScreenshot(string path) { }
        public IAudioDevice CreateAudio() => Audio;
        public void KeepScreenOn(bool on) { }
        public void SetFullscreen(bool on) { }
        public bool IsFullscreen => false;
        public void SetCursorMayHide(bool mayHide) => CursorMayHide.Add(mayHide);
        public void Show() { }
        public void Dispose() { }
    }

    private RecordingWindow Run(Func<int, bool> focused, int frames, string[] extra, int framesDue = 1)
    {
        var window = new RecordingWindow(focused, framesDue);
        HostRunner.WindowFactory = (_, _, _) => window;
        // The recording window's audio device is the one the game must play through.
        HostRunner.OpenWindowBesideBuild = false;
        int code = HostRunner.Run(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _dir, "--seed", "7",
            "--set", "offline=true", .. extra], new KivraneSetup());
        Assert.Equal(0, code);
        return window;
    }

    [Theory]
    // focused from the start, in the background from frame 40 to 80: silent in between
    [InlineData(true, "away 40-80", new float[] { 0f, 1f })]
    [InlineData(true, "away from 40", new float[] { 0f })]
    [InlineData(false, "away 40-80", new float[0])]  // the setting is off by default
    [InlineData(true, "never", new float[0])]        // never had the focus (no window manager): the sound stays
    [InlineData(true, "always", new float[0])]
    public void The_sound_goes_silent_while_the_window_is_in_the_background_when_asked(bool setting, string focus, float[] volumes)
    {
        Func<int, bool> focused = focus switch
        {
            "away 40-80" => f => f < 40 || f >= 80,
            "away from 40" => f => f < 40,
            "never" => _ => false,
            _ => _ => true,
        };
        var window = Run(focused, 120, ["--scene", KivraneSetup.MenuScene, .. setting ? new[] { "--set", "mute_when_unfocused=true" } : []]);
        Assert.Equal(volumes, window.Audio.MasterVolumes);
    }

    [Fact]
    public void The_cursor_may_hide_only_while_a_run_is_in_play()
    {
        var script = Path.Combine(_dir, "input.txt");
        Directory.CreateDirectory(_dir);
        // The built-in player taps at frame 30; the back key at 200 pauses the run and shows its
        // popup, which the player leaves with its restart half a second later, for a new run.
        File.WriteAllText(script, "200 back\n");
        var window = Run(_ => true, 320, ["--scene", KivraneSetup.GamePlayScene, "--autoplay", "--input", script]);
        var may = window.CursorMayHide;
        Assert.Equal(320, may.Count);
        Assert.All(may.Take(25), m => Assert.False(m));       // waiting for the first tap
        Assert.All(may.Skip(40).Take(150), m => Assert.True(m)); // the run
        Assert.All(may.Skip(205).Take(25), m => Assert.False(m)); // paused, the popup up
        Assert.All(may.Skip(300), m => Assert.True(m));        // the next run
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)] // catching up: three logic frames to each drawn one
    public void The_window_sees_the_fullscreen_key_of_every_logic_frame_even_when_frames_are_drawn_fewer(int framesDue)
    {
        var script = Path.Combine(_dir, "input.txt");
        Directory.CreateDirectory(_dir);
        // Frame 10 is neither the last of its group of three nor drawn on its own.
        File.WriteAllText(script, "10 key F11\n20 key F11\n");
        var window = Run(_ => true, 30, ["--scene", KivraneSetup.MenuScene, "--input", script], framesDue);
        Assert.Equal(30 / framesDue, window.Draws);
        Assert.Equal(2, window.FullscreenPressedAt.Count);
        Assert.Equal(10, window.FullscreenPressedAt[1] - window.FullscreenPressedAt[0]);
    }
}
