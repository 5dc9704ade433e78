using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// The maker's utility class on the desktop: short messages, the wait message, one-button
/// dialogs, pages and e-mail, leaving, the network question, the version, string arrays, the
/// image picker and the XML parser. The game makes a fresh object for each call, so what lasts
/// between calls (the registered activity, the last parse) is kept by the class.
/// </summary>
public sealed class UtilityHandlerClass(DesktopServices services) : DesktopJavaClass(JavaName)
{
    public const string JavaName = "com.zazazuduz.alerthandler.UtilityHandler";
    /// <summary>How long a short message stays when the game names no duration, in milliseconds.</summary>
    public const int DefaultToastMs = 3000;
    /// <summary>A message shorter than a second cannot be read; one longer than half a minute is in the way.</summary>
    public const int MinToastMs = 1000, MaxToastMs = 30_000;
    /// <summary>More numbers than any list of the game holds; a bigger request is a fault, not a list.</summary>
    public const int MaxShuffled = 100_000;

    /// <summary>The activity registered by the latest SetInstance.</summary>
    public JavaObject? Registered { get; private set; }

    public override IDesktopJavaObject Construct(object?[] args)
    {
        JavaArgs.Arity(args, Name, "<init>", 0);
        return new Instance(services);
    }

    public override object? CallStatic(string method, object?[] args)
    {
        var game = services.Game;
        switch (method)
        {
            case "SetInstance":
                JavaArgs.Arity(args, Name, method, 1);
                Registered = args[0] as JavaObject;
                return null;
            case "sendEmail":
            {
                JavaArgs.Arity(args, Name, method, 1, 2);
                // No address opens an empty message; the game names the address when it has one.
                var address = args.Length > 1 ? JavaArgs.Str(args, 1).Trim() : "";
                services.Shell.Open("mailto:" + address);
                return null;
            }
            case "getApplicationVersion":
                JavaArgs.Arity(args, Name, method, 1);
                return DesktopServices.Version();
            case "testInterface":
                JavaArgs.Arity(args, Name, method, 0, 1, 2);
                game.Log.Debug("Desktop platform: testInterface called; it gives no answer here.");
                return null;
            default:
                return base.CallStatic(method, args);
        }
    }

    public sealed class Instance(DesktopServices services) : DesktopJavaObject(JavaName)
    {
        private Game Game => services.Game;
        private IDesktopOverlays Overlays => services.Overlays;

        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "ShowMsg":
                    JavaArgs.Arity(args, ClassName, method, 2, 3);
                    Overlays.ShowToast(JavaArgs.Str(args, 1), Math.Clamp(JavaArgs.Int(args, 2, DefaultToastMs), MinToastMs, MaxToastMs));
                    return null;
                case "ShowMsgInLoop":
                    JavaArgs.Arity(args, ClassName, method, 2);
                    Overlays.ShowToastLoop(JavaArgs.Str(args, 1));
                    return null;
                case "showProgressBarDialog":
                    JavaArgs.Arity(args, ClassName, method, 2);
                    Overlays.ShowWait(JavaArgs.Str(args, 1));
                    return null;
                case "cancelProgressBar":
                    JavaArgs.Arity(args, ClassName, method, 1);
                    Overlays.HideWait();
                    return null;
                case "showAlertDialog":
                    JavaArgs.Arity(args, ClassName, method, 4);
                    Overlays.ShowDialog(DialogKind.Alert, JavaArgs.Str(args, 2), JavaArgs.Str(args, 3), JavaArgs.Str(args, 1), null, null);
                    return null;
                case "OpenUrl":
                    JavaArgs.Arity(args, ClassName, method, 2);
                    OpenUrl(JavaArgs.Str(args, 1).Trim());
                    return null;
                case "ExitAppAndFinish":
                    JavaArgs.Arity(args, ClassName, method, 1);
                    Game.Log.Info("The game asked to finish; closing.");
                    Game.Quit(0);
                    return null;
                case "IsConnected":
                    JavaArgs.Arity(args, ClassName, method, 1);
                    return services.Network.IsConnected;
                case "GetshuffledArray":
                    JavaArgs.Arity(args, ClassName, method, 1);
                    return Shuffled(JavaArgs.Int(args, 0, 0));
                case "GetData1":
                    JavaArgs.Arity(args, ClassName, method, 0);
                    // What the desktop knows of the app, in a fixed order: package, display name, version.
                    return new[] { services.PackageName, services.AppName, DesktopServices.Version() };
                case "GetArrayList":
                    JavaArgs.Arity(args, ClassName, method, 0);
                    // The packages the desktop counts as installed, the game's own first.
                    return new List<string>([services.PackageName, .. services.InstalledPackages]);
                case "ChooseImage":
                    JavaArgs.Arity(args, ClassName, method, 3);
                    ChooseImage(JavaArgs.Bool(args, 1), JavaArgs.Proxy(args, 2));
                    return null;
                case "FetchXmlAndParseFromString":
                    JavaArgs.Arity(args, ClassName, method, 4);
                    ParseText(args[0] as string, JavaArgs.Proxy(args, 2));
                    return null;
                case "FetchXmlAndParse":
                    JavaArgs.Arity(args, ClassName, method, 4);
                    FetchAndParse(JavaArgs.Str(args, 0).Trim(), JavaArgs.Proxy(args, 2));
                    return null;
                case "getTagArray":
                    JavaArgs.Arity(args, ClassName, method, 0);
                    return services.Xml.LastNames is { } names ? (string[])names.Clone() : null;
                case "getValueArray":
                    JavaArgs.Arity(args, ClassName, method, 0);
                    return services.Xml.LastTexts is { } texts ? (string[])texts.Clone() : null;
                case "testInterface1":
                    JavaArgs.Arity(args, ClassName, method, 2);
                    Game.Log.Debug("Desktop platform: testInterface1 called; it gives no answer here.");
                    return null;
                default:
                    return base.Call(method, args);
            }
        }

        /// <summary>A package name stands for its page in the store; anything else is an address.</summary>
        private void OpenUrl(string target)
        {
            if (target.StartsWith("com.", StringComparison.Ordinal))
            {
                if (!DesktopServices.IsPackageName(target))
                {
                    Game.Log.Warn($"Refused to open the store page of '{target}': not a package name.");
                    return;
                }
                target = services.StorePage + target;
            }
            services.Shell.Open(target);
        }

        private string[] Shuffled(int n)
        {
            if (n < 0 || n > MaxShuffled)
            {
                Game.Log.Warn($"Desktop platform: no shuffled list of {n} numbers (0 to {MaxShuffled}); an empty one instead.");
                return [];
            }
            var a = new string[n];
            for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The game's own seeded generator, so a run with the same seed shuffles the same way.
            Game.Random.Shuffle(a);
            return a;
        }

        private void ChooseImage(bool gallery, JavaProxy? answer)
        {
            if (!gallery) Game.Log.Info("The desktop has no camera; choosing from the pictures folder instead.");
            Overlays.ShowImagePicker(services.PictureFolder, path => services.Answer(answer, "UrlCallback", path));
        }

        private void ParseText(string? text, JavaProxy? answer)
        {
            var result = XmlStandIn.Parse(text);
            if (!result.Ok) Game.Log.Warn($"XML not parsed: {result.Failure}.");
            Deliver(result, answer);
        }

        private void FetchAndParse(string url, JavaProxy? answer)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Game.Log.Warn($"XML not fetched from '{url}': only http and https addresses are fetched.");
                Deliver(XmlParseResult.Failed("refused address"), answer);
                return;
            }
            var download = Game.Http.Get(url);
            services.Pump.WhenDone("XML from " + url, download, d =>
            {
                XmlParseResult result;
                if (d.Error != null) result = XmlParseResult.Failed($"the download failed ({d.Error})");
                else result = XmlStandIn.Parse(d.Bytes);
                d.Dispose();
                if (!result.Ok) Game.Log.Warn($"XML from {url} not parsed: {result.Failure}.");
                Answer(result, answer);
            });
        }

        /// <summary>The answer goes out in a later frame, as the plugin's would.</summary>
        private void Deliver(XmlParseResult result, JavaProxy? answer) =>
            services.Pump.Later("XML parse", () => Answer(result, answer));

        private void Answer(XmlParseResult result, JavaProxy? answer)
        {
            // The result becomes the one to read at the moment its answer goes out, so an answer
            // always reads its own parse even when two requests overlap.
            services.Xml.Keep(result);
            services.Answer(answer, result.Ok ? "completed" : "failedToLoad");
        }
    }
}
