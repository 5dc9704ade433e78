using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>Builds the desktop's platform: every stand-in class the game reaches through the bridge.</summary>
public static class DesktopPlatformSetup
{
    public static DesktopJavaPlatform Create(Game game, HostOptions options, IDesktopOverlays overlays) =>
        Build(game, options, overlays).Platform;

    /// <summary>
    /// The platform with the services behind it (tests look at what was opened, copied and
    /// stored). Gives a reminder that fell due while the game was closed: this is the start-up.
    /// </summary>
    public static DesktopServices Build(Game game, HostOptions options, IDesktopOverlays overlays, TimeProvider? clock = null)
    {
        var services = new DesktopServices(game, options, overlays, clock);
        var p = services.Platform;
        p.Register(new PlayerClass(services));
        p.Register(new PackageManagerClass());
        p.Register(new IntentClass());
        p.Register(new UtilityHandlerClass(services));
        p.Register(new AlertDialogHandlerClass(services));
        p.Register(new CoutnryListHandlerClass(services));
        p.Register(new ShareHandlerClass(services));
        p.Register(new ZunkNotificationHandlerClass(services));
        p.Register(new NotificationListHandlerClass(services));
        services.Reminders.StartPlay(services.Notifier);
        return services;
    }
}
