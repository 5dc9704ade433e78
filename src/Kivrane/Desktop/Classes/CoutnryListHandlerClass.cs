namespace Kivrane.Desktop;

/// <summary>The maker's country picker (its name keeps the maker's spelling): the overlays' list of every country.</summary>
public sealed class CoutnryListHandlerClass(DesktopServices services) : DesktopJavaClass(JavaName)
{
    public const string JavaName = "com.zazazuduz.utility.CoutnryListHandler";

    public override IDesktopJavaObject Construct(object?[] args)
    {
        JavaArgs.Arity(args, Name, "<init>", 0);
        return new Instance(services);
    }

    public sealed class Instance(DesktopServices services) : DesktopJavaObject(JavaName)
    {
        public override object? Call(string method, object?[] args)
        {
            if (method != "showCountryListDialog") return base.Call(method, args);
            JavaArgs.Arity(args, ClassName, method, 2);
            var r = JavaArgs.Proxy(args, 1);
            services.Overlays.ShowCountryList(name => services.Answer(r, "selectedCountry", name));
            return null;
        }
    }
}
