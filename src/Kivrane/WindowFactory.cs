using Kivrane.Engine;

namespace Kivrane;

internal static class WindowFactory
{
    public static IHostWindow? Create(Settings settings, HostOptions options, Log log) => RaylibWindow.TryCreate(settings, options, log);
}
