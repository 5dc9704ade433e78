namespace Kivrane.Desktop;

/// <summary>
/// The maker's photo sharing. A desktop has no share sheet for a photo, so the text that would
/// go with it is put on the clipboard and a short message says what happened.
/// </summary>
public sealed class ShareHandlerClass(DesktopServices services) : DesktopJavaClass(JavaName)
{
    public const string JavaName = "com.sharelibrary.sharelibrary.ShareHandler";
    public const string Message = "No photo sharing on the desktop: the text was copied to the clipboard";

    public override object? CallStatic(string method, object?[] args)
    {
        if (method != "onShareOnePhoto") return base.CallStatic(method, args);
        JavaArgs.Arity(args, Name, method, 4);
        var game = services.Game;
        game.Log.Info($"Photo share of '{JavaArgs.Str(args, 1)}' ({JavaArgs.Str(args, 3)}): no photo sharing on the desktop; text copied instead.");
        services.Clipboard.Set(JavaArgs.Str(args, 2));
        services.Overlays.ShowToast(Message, UtilityHandlerClass.DefaultToastMs);
        return null;
    }
}
