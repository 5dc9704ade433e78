using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

public static class Player
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() => [];
}
