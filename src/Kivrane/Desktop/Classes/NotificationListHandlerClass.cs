namespace Kivrane.Desktop;

/// <summary>The maker's notification settings screen: the overlays' settings panel, which holds the reminder switch.</summary>
[JavaClass(JavaName)]
public sealed class NotificationListHandlerClass(DesktopServices services)
{
    public const string JavaName = PluginClasses.NotificationListHandler;

    [JavaNew]
    public Instance New() => new(services);

    [JavaClass(JavaName)]
    public sealed class Instance(DesktopServices services)
    {
        [JavaMember]
        public void ShowSettings(JavaObject? activity, string provider) => services.Overlays.ShowSettings(provider);
    }
}
