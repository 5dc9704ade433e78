using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// One modal overlay: a full-screen root that is built on first use, kept across scene loads and
/// then only shown and hidden. While it is open the host holds the game's input for it.
/// </summary>
internal abstract class Overlay(DesktopOverlays host)
{
    protected DesktopOverlays Host { get; } = host;
    protected Game Game => Host.Game;
    protected OverlayKit Kit => Host.Kit;
    protected TextMeasure Measure => Host.Measure;

    public SceneObject? Root { get; private set; }
    public bool IsOpen { get; private set; }
    /// <summary>The frame it opened on: keys of that frame belong to whatever opened it, not to it.</summary>
    public long OpenedFrame { get; private set; } = long.MinValue;

    /// <summary>Builds the root (active) and everything on it.</summary>
    protected abstract SceneObject Build();

    protected SceneObject Built() => Root ??= Build();

    protected void Open()
    {
        var root = Built();
        root.SetActive(true);
        IsOpen = true;
        OpenedFrame = Game.FrameIndex;
        Host.Opened(this);
    }

    protected void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Root?.SetActive(false);
        Host.Closed(this);
    }

    /// <summary>Keys for the topmost overlay, from the frame after it opened.</summary>
    public virtual void HandleKeys(InputState input) { }

    /// <summary>Each frame while open (animation).</summary>
    public virtual void Animate() { }

    /// <summary>
    /// The way out: the back action on whatever keys it is bound to, and Escape always, so that a
    /// player who moved back elsewhere still leaves a dialog the way every desktop program does.
    /// </summary>
    protected static bool Back(InputState input) => input.ActionPressedRaw(InputAction.Back) || input.GetKeyDownRaw(Key.Escape);

    /// <summary>Enter on its own (with Alt it is the window's fullscreen switch), or the pad's A.</summary>
    protected static bool Confirm(InputState input) =>
        (input.GetKeyDownRaw(Key.Enter) && !input.GetKeyRaw(Key.LeftAlt) && !input.GetKeyRaw(Key.RightAlt)) || input.GetKeyDownRaw(Key.PadA);
}
