namespace Kivrane;

/// <summary>The answer object of the country list: the plugin calls <c>selectedCountry</c> with the picked name.</summary>
public sealed class CountrySelectionCallback() : JavaProxy(PluginInterfaces.ICountryListCallback)
{
    public override object? Invoke(string methodName, object?[] args)
    {
        if (methodName == "selectedCountry") selectedCountry(args.Length > 0 ? args[0]?.ToString() ?? "" : "");
        return null;
    }

    public void selectedCountry(string aCountry) => CountryListHandler.GetInstance().sendCallback(aCountry);
}
