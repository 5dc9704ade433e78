namespace Kivrane.Engine;

/// <summary>Draws a picture centred on its object, scaled and turned with it.</summary>
public sealed class SpriteRenderer : SpriteComponent
{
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
