using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>The engine's colours as raylib takes them.</summary>
internal static class RaylibColors
{
    public static RColor ToRaylib(this Color c) => new(c.R, c.G, c.B, c.A);
}
