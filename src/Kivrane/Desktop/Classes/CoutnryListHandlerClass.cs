namespace Kivrane.Desktop;

/// <summary>The maker's country picker (its name keeps the maker's spelling): the overlays' list of every country.</summary>
[JavaClass(JavaName)]
public sealed class CoutnryListHandlerClass(DesktopServices services)
{
    public const string JavaName = PluginClasses.CoutnryListHandler;

    [JavaNew]
    public Instance New() => new(services);

    [JavaClass(JavaName)]
    public sealed class Instance(DesktopServices services)
    {
        [JavaMember]
        public void showCountryListDialog(JavaObject? activity, JavaProxy? answer) =>
            services.Overlays.ShowCountryList(name => services.Answer(answer, "selectedCountry", name));
    }
}
