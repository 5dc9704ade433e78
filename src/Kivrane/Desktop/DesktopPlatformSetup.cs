using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// Builds the desktop's platform: every stand-in class the game reaches through the bridge.
/// A new stand-in copies <see cref="ShareHandlerClass"/> (statics only) or
/// <see cref="CoutnryListHandlerClass"/> (objects): a class marked <c>[JavaClass]</c> with the
/// name from <see cref="PluginClasses"/>, static operations and fields marked <c>[JavaStatic]</c>,
/// a <c>[JavaNew]</c> method returning a nested object type whose operations are marked
/// <c>[JavaMember]</c>, each a plain typed method under the platform's own name (optional
/// parameters stand for the shorter overloads). It is registered here; the build makes its
/// invokers and refuses a signature the bridge cannot carry, the binder checks it again when the
/// game starts, and StandInBinderTests checks every call the wrappers make against it.
/// </summary>
public static class DesktopPlatformSetup
{
    /// <summary>The classes <see cref="Build"/> registers; a class left out here is bound when it is registered.</summary>
    private static readonly Type[] StandIns =
    [
        typeof(PlayerClass), typeof(PackageManagerClass), typeof(IntentClass), typeof(UtilityHandlerClass), typeof(AlertDialogHandlerClass),
        typeof(CoutnryListHandlerClass), typeof(ShareHandlerClass), typeof(ZunkNotificationHandlerClass), typeof(NotificationListHandlerClass),
    ];

    /// <summary>
    /// Binds the stand-ins on a thread of the pool, from the start of the process: reading their
    /// members and checking them is reflection the first frame need not wait for.
    /// </summary>
    public static Task BindAhead() => Task.Run(() =>
    {
        foreach (var t in StandIns) StandInBinder.Bind(t);
    });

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
