namespace Kivrane.Engine;

/// <summary>
/// A component that shows a picture: a world sprite or a UI image. Putting a picture on one
/// through <see cref="SetSprite"/> is an event of the run and goes into the trace; assigning
/// <see cref="Sprite"/> is silent (scene loading, restoring a look).
/// </summary>
public abstract class SpriteComponent : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Puts a picture from a resource on this object and says so in the trace.</summary>
    public void SetSprite(Sprite? sprite)
    {
        Sprite = sprite;
        if (sprite != null && IsAttached) Game!.Trace.Sprite(Game.FrameIndex, GameObject.Name, sprite.Resource);
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>The layers drawn with this picture, when its object has them.</summary>
    internal PictureLayers? Layers { get; set; }
}
