namespace Kivrane.Engine;

/// <summary>A window that shows the game: polls devices into the input, draws a frame, paces real time.</summary>
public interface IHostWindow : IDisposable
{
    bool CloseRequested { get; }
    /// <summary>Puts the window on screen (unless it was asked to stay hidden); it opens hidden.</summary>
    void Show();
    /// <summary>True while the window has the keyboard focus.</summary>
    bool Focused { get; }
    /// <summary>Reads mouse, keyboard, pad and the game-view size into the input of the coming frame.</summary>
    void Poll(InputState input);
    /// <summary>Open, while the game is still being built on another thread: the window readies what it can for the first frame.</summary>
    void PrepareFirstFrame() { }
    /// <summary>
    /// One logic frame has run. A drawn frame can follow several of them (the loop catches up
    /// with the clock), so what the window itself answers in the input, a key of its own, is
    /// looked at here, where no frame's press is missed.
    /// </summary>
    void FrameRun(Game game) { }
    /// <summary>Draws the game's current state and presents it.</summary>
    void Draw(Game game);
    /// <summary>How many logic frames are due since the last call, from the real clock (0 to a few).</summary>
    int FramesDue();
    /// <summary>Starts saving the frame last shown as a PNG; the file is written beside the frames.</summary>
    void SaveScreenshot(string path);
    /// <summary>Returns once every screenshot asked for is written (before the log they report to closes).</summary>
    void WaitForScreenshots() { }
    IAudioDevice CreateAudio();
    /// <summary>An audio device made before the window was open, to be closed with it.</summary>
    void AdoptAudio(IAudioDevice audio) { }
    /// <summary>Keeps the display from dimming or sleeping while on (where the desktop allows).</summary>
    void KeepScreenOn(bool on);
    /// <summary>Borderless fullscreen on or off.</summary>
    void SetFullscreen(bool on);
    bool IsFullscreen { get; }
    /// <summary>
    /// Whether the game would let the mouse cursor hide after a moment without movement (a run in
    /// play); told once a drawn frame. Off, the cursor shows.
    /// </summary>
    void SetCursorMayHide(bool mayHide) { }
    /// <summary>The data folder is known: the window takes the place it was left at, and keeps it there from now on.</summary>
    void UseDataFolder(string dataDir) { }
    /// <summary>Moves and sizes the window as the window system would on a drag (scripts).</summary>
    void Place(int x, int y, int width, int height) { }
}

/// <summary>What the game itself adds to a host: its settings, components, start-up objects and first scene.</summary>
public interface IGameSetup
{
    string ApplicationName { get; }
    /// <summary>
    /// The settings the game reads, each with its default and range. They join the engine's own
    /// (<see cref="EngineSettings"/>); a row with an engine key's name replaces the engine's row.
    /// </summary>
    IReadOnlyList<SettingDefinition> SettingDefinitions { get; }
    void RegisterComponents(ComponentRegistry registry);
    /// <summary>Called once the game exists and before the first scene loads.</summary>
    void OnGameCreated(Game game, HostOptions options);
    string FirstScene(HostOptions options);
    /// <summary>
    /// What the start-up check requires of the content besides the files it finds: the prefab
    /// folders and the resources the game's code asks for by name.
    /// </summary>
    ContentManifest Content => new();
    /// <summary>The window lost the focus.</summary>
    void OnFocusLost(Game game);
    /// <summary>Whether the mouse cursor may hide while it rests: only while nothing on screen wants the pointer.</summary>
    bool CursorMayHide(Game game) => false;
}
