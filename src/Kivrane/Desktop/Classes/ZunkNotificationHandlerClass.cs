/*
 * Passes the game's reminder calls to the one ReminderStore held by the services; the objects made
 * here keep no state of their own, so what one sets another reads back.
 */
namespace Kivrane.Desktop;

/// <summary>The maker's reminder notifications, kept by the <see cref="ReminderStore"/>.</summary>
[JavaClass(JavaName)]
public sealed class ZunkNotificationHandlerClass(DesktopServices services)
{
    public const string JavaName = PluginClasses.ZunkNotificationHandler;

    [JavaNew]
    public Instance New() => new(services.Reminders);

    /// <summary>
    /// Bears the same Java name as the outer class: the platform finds that one by name for New,
    /// and this one by the handle's type for member calls.
    /// </summary>
    [JavaClass(JavaName)]
    public sealed class Instance(ReminderStore reminders)
    {
        [JavaMember]
        public void RegisterEvent(JavaObject? activity, string title, string subTitle, string summary, string status) =>
            reminders.Register(title, subTitle, summary, status);

        [JavaMember]
        public void ChangeNotificationMessages(JavaObject? activity, string title, string subTitle, string summary) =>
            reminders.ChangeMessages(title, subTitle, summary);

        [JavaMember]
        public void CancelNotifications(JavaObject? activity) => reminders.Cancel();

        /// <summary>Any status text holding a one counts as on.</summary>
        [JavaMember]
        public void SetNotificationStatus(JavaObject? activity, string status) => reminders.SetOn(status.Contains('1', StringComparison.Ordinal));

        /// <summary>
        /// Round-trips with SetNotificationStatus: "1" contains a one and reads as on, "0" does
        /// not.
        /// </summary>
        [JavaMember]
        public string GetNotificationStatus(JavaObject? activity) => reminders.On ? "1" : "0";
    }
}
