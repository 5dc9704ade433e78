using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// What the loading overlays prepare when they start: the twelve spinner frames, the screen's size
/// as it was then, the centred rectangle the frames are drawn into and a 1x1 black texture.
/// </summary>
internal sealed class LoadingFrames
{
    public const int COUNT = 12;
    public const string FRAME_PATH = "Loading/Progress/";

    /// <summary>Frame n at index n - 1; a frame that is not in the content is null.</summary>
    public readonly Sprite?[] Frames = new Sprite?[COUNT];
    public float ScreenWidth, ScreenHeight;
    public ScreenRect ProgressRect;
    public Sprite? BlackTexture;
    /// <summary>False when frame 1 is missing: the rectangle has nothing to be sized from.</summary>
    public bool Prepared;

    public static IEnumerable<string> AllPaths() => Enumerable.Range(1, COUNT).Select(n => FRAME_PATH + n);

    /// <summary>A length designed for a reference dimension, drawn on a screen dimension.</summary>
    public static float Scaled(float length, float reference, float screen) => (screen - reference) / reference * 100f * length / 100f + length;

    public void Prepare(Game game, float referenceWidth, float referenceHeight)
    {
        ScreenWidth = game.Input.ScreenWidth;
        ScreenHeight = game.Input.ScreenHeight;
        for (int i = 0; i < COUNT; i++) Frames[i] = game.Resources.LoadSprite(FRAME_PATH + (i + 1));
        BlackTexture = new Sprite("Loading/black", 1, 1, pixels: [0, 0, 0, 255]);
        var first = Frames[0];
        if (first == null) return;
        float w = Scaled(first.Width, referenceWidth, ScreenWidth);
        float h = Scaled(first.Height, referenceHeight, ScreenHeight);
        ProgressRect = new ScreenRect((ScreenWidth - w) * 0.5f, (ScreenHeight - h) * 0.5f, w, h);
        Prepared = true;
    }

    /// <summary>The frame at an index, or none outside the twelve.</summary>
    public Sprite? At(int index) => index >= 0 && index < COUNT ? Frames[index] : null;

    /// <summary>One physics step of the frame index: out of 0 (or any multiple of 20), then back to 0 past 10.</summary>
    public static int Advance(int counter)
    {
        if (counter % 20 == 0) counter++;
        if (counter > 10) counter = 0;
        return counter;
    }
}
