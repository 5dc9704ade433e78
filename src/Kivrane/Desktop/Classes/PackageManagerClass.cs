namespace Kivrane.Desktop;

/// <summary>
/// The phone's package manager, answered from the settings: the game's own package (setting
/// <c>package_name</c>) and the packages listed in <c>installed_packages</c> are installed,
/// nothing else is.
/// </summary>
[JavaClass(JavaName)]
public sealed class PackageManagerClass
{
    public const string JavaName = PluginClasses.PackageManager;
    public const string PackageInfoClass = PluginClasses.PackageInfo;
    public const string ApplicationInfoClass = PluginClasses.ApplicationInfo;
    public const string LabelClass = PluginClasses.CharSequence;
    [JavaStatic] public const int GET_ACTIVITIES = 1;

    /// <summary>The activity's package manager.</summary>
    [JavaClass(JavaName)]
    public sealed class Manager(DesktopServices services)
    {
        [JavaMember]
        public JavaObject getPackageInfo(string name, int flags) =>
            services.IsKnownPackage(name)
                ? new JavaObject(PackageInfoClass, new PackageInfo(name))
                : throw new JavaException($"NameNotFoundException: {name}");

        [JavaMember]
        public JavaObject getApplicationLabel(ApplicationInfo info)
        {
            // Other apps' labels are not known here; their package name is the honest stand-in.
            var label = info.PackageName == services.PackageName ? services.AppName : info.PackageName;
            return new JavaObject(LabelClass, new Label(label));
        }
    }

    [JavaClass(PackageInfoClass)]
    public sealed class PackageInfo(string name)
    {
        [JavaMember] public JavaObject applicationInfo { get; } = new(ApplicationInfoClass, new ApplicationInfo(name));
        [JavaMember] public string packageName { get; } = name;
    }

    [JavaClass(ApplicationInfoClass)]
    public sealed class ApplicationInfo(string name)
    {
        [JavaMember("packageName")] public string PackageName { get; } = name;
    }

    [JavaClass(LabelClass)]
    public sealed class Label(string text)
    {
        [JavaMember]
        public string toString() => text;
    }
}
