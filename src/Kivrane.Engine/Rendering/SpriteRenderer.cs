namespace Kivrane.Engine;

/// <summary>Draws a picture centred on its object, scaled and turned with it.</summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Puts a picture from a resource on this object and says so in the trace.</summary>
    public void SetSprite(Sprite? sprite)
    {
        _sprite = sprite;
        if (sprite != null && IsAttached) Game!.Trace.Sprite(Game.FrameIndex, GameObject.Name, sprite.Resource);
    }

    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn above lower orders; within an order, farther z is drawn first.</summary>
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    /// <summary>Where the picture's centre sits from the object's position, in world units.</summary>
    public System.Numerics.Vector2 Offset { get; set; }
    /// <summary>Repeat the picture across this many world units (0: draw once).</summary>
    public float TileWidth { get; set; }
    /// <summary>Where in the repeating picture the tiling starts, in world units; pieces of one
    /// strip cut apart (a ground broken by falls) keep their pattern continuous this way.</summary>
    public float TileOffset { get; set; }
}

/// <summary>An orthographic camera looking down -z at its object's x and y.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 2.5f;
    public Color Background { get; set; } = new(30, 40, 60);

    /// <summary>Width over height of the game view, from the screen in pixels.</summary>
    public float Aspect => Game == null ? 16f / 9f : Game.Input.ScreenWidth / (float)Math.Max(1, Game.Input.ScreenHeight);

    /// <summary>The camera of the scene: the first active one tagged "MainCamera", else any.</summary>
    public static Camera? Main(Game game)
    {
        var tagged = game.FindWithTag("MainCamera");
        return tagged?.GetComponent<Camera>() ?? game.FindComponent<Camera>();
    }
}
