namespace Kivrane;

/// <summary>The full names of the platform interfaces the game's answer objects implement, each written once.</summary>
public static class PluginInterfaces
{
    public const string IAlertDialogCallback = "com.zazazuduz.utility.IAlertDialogCallback";
    public const string ICountryListCallback = "com.zazazuduz.utility.ICountryListCallback";
    public const string IXmlParsingCompleted = "com.zazazuduz.alerthandler.IXmlParsingCompleted";
    public const string IGalleryUrlCallback = "com.zazazuduz.alerthandler.IGalleryUrlCallback";
    public const string IHttpTextReaderCallback = "com.zazazuduz.alerthandler.IHttpTextReaderCallback";
    public const string callback3 = "com.zazazuduz.alerthandler.callback3";
}
