using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// The maker's utility class on the desktop: short messages, the wait message, one-button
/// dialogs, pages and e-mail, leaving, the network question, the version, string arrays, the
/// image picker and the XML parser. The game makes a fresh object for each call, so what lasts
/// between calls (the registered activity, the last parse) is kept by the class.
/// </summary>
[JavaClass(JavaName)]
public sealed class UtilityHandlerClass(DesktopServices services)
{
    public const string JavaName = PluginClasses.UtilityHandler;
    /// <summary>How long a short message stays when the game names no duration, in milliseconds.</summary>
    public const int DefaultToastMs = 3000;
    /// <summary>A message shorter than a second cannot be read; one longer than half a minute is in the way.</summary>
    public const int MinToastMs = 1000, MaxToastMs = 30_000;
    /// <summary>More numbers than any list of the game holds; a bigger request is a fault, not a list.</summary>
    public const int MaxShuffled = 100_000;

    /// <summary>The activity registered by the latest SetInstance.</summary>
    public JavaObject? Registered { get; private set; }

    [JavaNew]
    public Instance New() => new(services);

    [JavaStatic]
    public void SetInstance(JavaObject? activity) => Registered = activity;

    /// <summary>No address opens an empty message; the game names the address when it has one.</summary>
    [JavaStatic]
    public void sendEmail(JavaObject? activity, string address = "") => services.Shell.Open("mailto:" + address.Trim());

    [JavaStatic]
    public string getApplicationVersion(JavaObject? activity) => DesktopServices.Version();

    [JavaStatic]
    public void testInterface(JavaObject? activity = null, JavaProxy? answer = null) =>
        services.Game.Log.Debug("Desktop platform: testInterface called; it gives no answer here.");

    [JavaClass(JavaName)]
    public sealed class Instance(DesktopServices services)
    {
        private Game Game => services.Game;
        private IDesktopOverlays Overlays => services.Overlays;

        [JavaMember]
        public void ShowMsg(JavaObject? activity, string message, int ms = DefaultToastMs) =>
            Overlays.ShowToast(message, Math.Clamp(ms, MinToastMs, MaxToastMs));

        [JavaMember]
        public void ShowMsgInLoop(JavaObject? activity, string message) => Overlays.ShowToastLoop(message);

        [JavaMember]
        public void showProgressBarDialog(JavaObject? activity, string message) => Overlays.ShowWait(message);

        [JavaMember]
        public void cancelProgressBar(JavaObject? activity) => Overlays.HideWait();

        [JavaMember]
        public void showAlertDialog(JavaObject? activity, string button, string title, string message) =>
            Overlays.ShowDialog(DialogKind.Alert, title, message, button, null, null);

        /// <summary>A package name stands for its page in the store; anything else is an address.</summary>
        [JavaMember]
        public void OpenUrl(JavaObject? activity, string target)
        {
            target = target.Trim();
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

        [JavaMember]
        public void ExitAppAndFinish(JavaObject? activity)
        {
            Game.Log.Info("The game asked to finish; closing.");
            Game.Quit(0);
        }

        [JavaMember]
        public bool IsConnected(JavaObject? activity) => services.Network.IsConnected;

        /// <summary>What the desktop knows of the app, in a fixed order: package, display name, version.</summary>
        [JavaMember]
        public string[] GetData1() => [services.PackageName, services.AppName, DesktopServices.Version()];

        /// <summary>The packages the desktop counts as installed, the game's own first.</summary>
        [JavaMember]
        public List<string> GetArrayList() => [services.PackageName, .. services.InstalledPackages];

        [JavaMember]
        public void ChooseImage(JavaObject? activity, bool gallery, JavaProxy? answer)
        {
            if (!gallery) Game.Log.Info("The desktop has no camera; choosing from the pictures folder instead.");
            Overlays.ShowImagePicker(services.PictureFolder, path => services.Answer(answer, "UrlCallback", path));
        }

        /// <summary>The plugin's last flag changes nothing on the desktop.</summary>
        [JavaMember]
        public void FetchXmlAndParseFromString(string? text, JavaObject? activity, JavaProxy? answer, bool flag)
        {
            var result = XmlStandIn.Parse(text);
            if (!result.Ok) Game.Log.Warn($"XML not parsed: {result.Failure}.");
            Deliver(result, answer);
        }

        [JavaMember]
        public string[]? getTagArray() => services.Xml.LastNames is { } names ? (string[])names.Clone() : null;

        [JavaMember]
        public string[]? getValueArray() => services.Xml.LastTexts is { } texts ? (string[])texts.Clone() : null;

        [JavaMember]
        public void testInterface1(JavaObject? activity, JavaProxy? answer) =>
            Game.Log.Debug("Desktop platform: testInterface1 called; it gives no answer here.");

        [JavaMember]
        public string[] GetshuffledArray(int n)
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

        /// <summary>The plugin's last flag changes nothing on the desktop.</summary>
        [JavaMember]
        public void FetchXmlAndParse(string url, JavaObject? activity, JavaProxy? answer, bool flag)
        {
            url = url.Trim();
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
