namespace Kivrane.Desktop;

/// <summary>
/// The maker's photo sharing. A desktop has no share sheet for a photo, so the text that would
/// go with it is put on the clipboard and a short message says what happened.
/// </summary>
[JavaClass(JavaName)]
public sealed class ShareHandlerClass(DesktopServices services)
{
    public const string JavaName = PluginClasses.ShareHandler;
    public const string Message = "No photo sharing on the desktop: the text was copied to the clipboard";

    [JavaStatic]
    public void onShareOnePhoto(JavaObject? activity, string path, string text, string title)
    {
        services.Game.Log.Info($"Photo share of '{path}' ({title}): no photo sharing on the desktop; text copied instead.");
        services.Clipboard.Set(text);
        services.Overlays.ShowToast(Message, UtilityHandlerClass.DefaultToastMs);
    }
}
