using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

public static class Dialogs
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() => [];
}
