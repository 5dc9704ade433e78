/*
 * Draws a half-transparent black layer and a spinner frame over the screen. Start loads the frames
 * and fixes the sizes once, then Spin and FixedUpdate both move mCounter, which OnImmediateDraw
 * uses as the frame index. If frame 1 is missing, Spin is not started and nothing is drawn.
 */
using System.Collections;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// A dimmed screen with the loading spinner over it, drawn while <see cref="_isProgressRuning"/>
/// is set. Nothing in the game sets it; the component prepares itself and waits.
/// </summary>
public sealed class LoadingProgress : Component, IImmediateDrawer
{
    /// <summary>
    /// The screen size the frames were designed for: on a screen 960 wide, a frame 100 wide is
    /// drawn 200 wide.
    /// </summary>
    public const float REFERENCE_WIDTH = 480, REFERENCE_HEIGHT = 800;
    private static readonly WaitForSeconds FrameWait = new(0.5);

    public static bool _isProgressRuning;

    private readonly LoadingFrames _frames = new();
    public int mCounter;

    internal static void ResetStatics() => _isProgressRuning = false;

    public bool IsPrepared => _frames.Prepared;
    public ScreenRect ProgressRect => _frames.ProgressRect;

    public override void Start()
    {
        mCounter = 0;
        _frames.Prepare(Game!, REFERENCE_WIDTH, REFERENCE_HEIGHT);
        if (!_frames.Prepared) return;
        StartSequence(Spin(), "LoadingProgress.Spin");
    }

    private IEnumerator Spin()
    {
        while (true)
        {
            mCounter++;
            // Keeps the index within 0 to 10: after 10 comes 11, which becomes 0, and the next
            // physics step moves 0 on to 1.
            if (mCounter > 10) mCounter = 0;
            yield return FrameWait;
        }
    }

    public override void FixedUpdate() => mCounter = LoadingFrames.Advance(mCounter);

    public void OnImmediateDraw(ImmediateGui gui)
    {
        if (!_isProgressRuning || !_frames.Prepared) return;
        var colour = gui.Color;
        gui.Color = colour with { W = 0.5f };
        gui.DrawTexture(new ScreenRect(0, 0, _frames.ScreenWidth, _frames.ScreenHeight), _frames.BlackTexture);
        // Only the black layer is dimmed; the caller's colour is restored before the spinner is
        // drawn and stays in place afterwards.
        gui.Color = colour;
        gui.DrawTexture(_frames.ProgressRect, _frames.At(mCounter));
    }
}
