namespace Kivrane.Desktop;

/// <summary>The maker's reminder notifications, kept by the <see cref="ReminderStore"/>.</summary>
public sealed class ZunkNotificationHandlerClass(DesktopServices services) : DesktopJavaClass(JavaName)
{
    public const string JavaName = "com.redividivuv.alarmservices.ZunkNotificationHandler";

    public override IDesktopJavaObject Construct(object?[] args)
    {
        JavaArgs.Arity(args, Name, "<init>", 0);
        return new Instance(services.Reminders);
    }

    public sealed class Instance(ReminderStore reminders) : DesktopJavaObject(JavaName)
    {
        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "RegisterEvent":
                    JavaArgs.Arity(args, ClassName, method, 5);
                    reminders.Register(JavaArgs.Str(args, 1), JavaArgs.Str(args, 2), JavaArgs.Str(args, 3), JavaArgs.Str(args, 4));
                    return null;
                case "ChangeNotificationMessages":
                    JavaArgs.Arity(args, ClassName, method, 4);
                    reminders.ChangeMessages(JavaArgs.Str(args, 1), JavaArgs.Str(args, 2), JavaArgs.Str(args, 3));
                    return null;
                case "CancelNotifications":
                    JavaArgs.Arity(args, ClassName, method, 1);
                    reminders.Cancel();
                    return null;
                case "SetNotificationStatus":
                    JavaArgs.Arity(args, ClassName, method, 2);
                    reminders.SetOn(JavaArgs.Str(args, 1).Contains('1', StringComparison.Ordinal));
                    return null;
                case "GetNotificationStatus":
                    JavaArgs.Arity(args, ClassName, method, 1);
                    return reminders.On ? "1" : "0";
                default:
                    return base.Call(method, args);
            }
        }
    }
}
