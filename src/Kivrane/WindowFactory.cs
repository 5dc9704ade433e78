using Kivrane.Engine;

namespace Kivrane;

internal static class WindowFactory
{
    /// <summary>The sizes the game's icon is drawn at, under icons/ in the content folder.</summary>
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static IHostWindow? Create(Settings settings, HostOptions options, Log log) =>
        RaylibWindow.TryCreate(settings, options, log, IconFiles(settings.Get("content_dir") ?? Path.Combine(AppContext.BaseDirectory, "Content")));

    // A plain loop: a query over whole numbers is compiled at its first use, on the way to the window.
    public static IReadOnlyList<string> IconFiles(string contentRoot)
    {
        var files = new string[IconSizes.Length];
        for (int i = 0; i < files.Length; i++) files[i] = Path.Combine(contentRoot, "icons", $"kivrane_{IconSizes[i]}.png");
        return files;
    }
}
