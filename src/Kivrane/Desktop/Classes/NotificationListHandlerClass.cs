namespace Kivrane.Desktop;

/// <summary>The maker's notification settings screen: the overlays' settings panel, which holds the reminder switch.</summary>
public sealed class NotificationListHandlerClass(DesktopServices services) : DesktopJavaClass(JavaName)
{
    public const string JavaName = "com.redividivuv.alarmservices.NotificationListHandler";

    public override IDesktopJavaObject Construct(object?[] args)
    {
        JavaArgs.Arity(args, Name, "<init>", 0);
        return new Instance(services);
    }

    public sealed class Instance(DesktopServices services) : DesktopJavaObject(JavaName)
    {
        public override object? Call(string method, object?[] args)
        {
            if (method != "ShowSettings") return base.Call(method, args);
            JavaArgs.Arity(args, ClassName, method, 2);
            services.Overlays.ShowSettings(JavaArgs.Str(args, 1));
            return null;
        }
    }
}
