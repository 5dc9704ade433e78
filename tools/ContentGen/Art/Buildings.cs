using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

public static class Buildings
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() => [];
}
