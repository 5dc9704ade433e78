namespace Kivrane.Desktop;

/// <summary>
/// The phone's package manager, answered from the settings: the game's own package (setting
/// <c>package_name</c>) and the packages listed in <c>installed_packages</c> are installed,
/// nothing else is.
/// </summary>
public sealed class PackageManagerClass() : DesktopJavaClass(JavaName)
{
    public const string JavaName = "android.content.pm.PackageManager";
    public const string PackageInfoClass = "android.content.pm.PackageInfo";
    public const string ApplicationInfoClass = "android.content.pm.ApplicationInfo";
    public const string LabelClass = "java.lang.CharSequence";
    public const int GET_ACTIVITIES = 1;

    public override object? GetStatic(string field) =>
        field == nameof(GET_ACTIVITIES) ? GET_ACTIVITIES : base.GetStatic(field);

    /// <summary>The activity's package manager.</summary>
    public sealed class Manager(DesktopServices services) : DesktopJavaObject(JavaName)
    {
        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "getPackageInfo":
                {
                    JavaArgs.Arity(args, ClassName, method, 2);
                    var name = JavaArgs.Str(args, 0);
                    if (!services.IsKnownPackage(name)) throw new JavaException($"NameNotFoundException: {name}");
                    return new JavaObject(PackageInfoClass, new PackageInfo(name));
                }
                case "getApplicationLabel":
                {
                    JavaArgs.Arity(args, ClassName, method, 1);
                    var info = JavaArgs.Handle<ApplicationInfo>(args, 0)
                        ?? throw new JavaException($"NullPointerException: {ClassName}.{method} needs an application info");
                    // Other apps' labels are not known here; their package name is the honest stand-in.
                    var label = info.PackageName == services.PackageName ? services.AppName : info.PackageName;
                    return new JavaObject(LabelClass, new Label(label));
                }
                default:
                    return base.Call(method, args);
            }
        }
    }

    public sealed class PackageInfo(string packageName) : DesktopJavaObject(PackageInfoClass)
    {
        private readonly JavaObject _applicationInfo = new(ApplicationInfoClass, new ApplicationInfo(packageName));

        public override object? GetField(string field) => field switch
        {
            "applicationInfo" => _applicationInfo,
            "packageName" => packageName,
            _ => base.GetField(field),
        };
    }

    public sealed class ApplicationInfo(string packageName) : DesktopJavaObject(ApplicationInfoClass)
    {
        public string PackageName { get; } = packageName;

        public override object? GetField(string field) => field == "packageName" ? PackageName : base.GetField(field);
    }

    public sealed class Label(string text) : DesktopJavaObject(LabelClass)
    {
        public override object? Call(string method, object?[] args) =>
            method == "toString" && args.Length == 0 ? text : base.Call(method, args);
    }
}
