using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

public static class World
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() => [];
}
