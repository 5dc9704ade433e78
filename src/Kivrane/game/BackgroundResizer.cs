/*
 * Scales a sprite once, at start, so that it fills the main camera's view. Each axis is scaled on
 * its own, so the picture's proportions may change.
 */
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>Stretches its object's picture over the screen.</summary>
public sealed class BackgroundResizer : Component
{
    public override void Start()
    {
        var cam = Camera.Main(Game!);
        var sr = GetComponent<SpriteRenderer>();
        if (cam != null && sr != null) ResizeSpriteToScreen(GameObject, sr, cam, 1, 1);
    }

    public static void ResizeSpriteToScreen(SceneObject theSprite, SpriteRenderer renderer, Camera theCamera, int fitToScreenWidth, int fitToScreenHeight)
    {
        if (renderer.Sprite == null) return;
        // Starting from one means that an axis whose flag is 0 ends at scale 1, whatever it had
        // before.
        theSprite.LocalScale = Vector3.One;
        var size = renderer.Sprite.WorldSize;
        float worldHeight = theCamera.OrthographicSize * 2f;
        var input = theSprite.Game.Input;
        // An orthographic size of 5 on a 480 by 800 screen gives a height of 10 and a width of 6,
        // so a picture of 3 by 5 units is scaled by 2 and 2.
        float worldWidth = worldHeight / input.ScreenHeight * input.ScreenWidth;
        var s = theSprite.LocalScale;
        if (fitToScreenWidth != 0) s.X = worldWidth / size.X;
        if (fitToScreenHeight != 0) s.Y = worldHeight / size.Y;
        theSprite.LocalScale = s;
    }
}
