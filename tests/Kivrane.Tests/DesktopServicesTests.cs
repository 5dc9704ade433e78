/*
 * Calls the desktop version of the game's Java platform through JavaBridge, as game code does, and
 * checks what reaches the overlays, shell, clipboard, log and trace. DesktopFixture builds a
 * headless game, puts its platform into the static JavaBridge.Platform and restores the earlier
 * one on Dispose. RecordingOverlays keeps the callbacks it is handed, so a test plays the player
 * by invoking them, and AnswerRecorder then shows what came back to the game. The reminder tests
 * start whole games one after another on one data folder instead, to see what survives a restart.
 * The bridge's platform is shared static state, so a test has to dispose what it started.
 */
using System.Text.Json;
using Kivrane.Desktop;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>Overlays that record what they were asked to show and keep the answer for the test to give.</summary>
public sealed class RecordingOverlays : IDesktopOverlays
{
    /// <summary>
    /// Negative is null for a dialog with one button. Answer is null when nobody waits for the
    /// choice, as with showAlertDialog; the one-button dialog with a callback has a null Negative
    /// but a real Answer.
    /// </summary>
    public sealed record Dialog(string Kind, string Title, string Message, string Positive, string? Negative, Action<bool>? Answer);

    /// <summary>
    /// Ms is the duration after the platform has applied its default and limits, not the number the
    /// game passed.
    /// </summary>
    public List<(string Text, int Ms)> Toasts { get; } = [];
    public List<string> LoopToasts { get; } = [];
    public List<string> Waits { get; } = [];
    /// <summary>
    /// Counts the calls without pairing them to Waits, so a hide with no wait before it would show
    /// up here too.
    /// </summary>
    public int WaitsHidden { get; private set; }
    public List<Dialog> Dialogs { get; } = [];
    public List<(string Text, Action<bool>? Answer)> WebViews { get; } = [];
    /// <summary>
    /// Holds the callbacks themselves: invoking an entry with a name is the player picking that
    /// country.
    /// </summary>
    public List<Action<string>> CountryLists { get; } = [];
    public List<(string Folder, Action<string> Picked)> ImagePickers { get; } = [];
    public List<string> SettingsShown { get; } = [];

    public void ShowToast(string text, int durationMs) => Toasts.Add((text, durationMs));
    public void ShowToastLoop(string text) => LoopToasts.Add(text);
    public void ShowWait(string text) => Waits.Add(text);
    public void HideWait() => WaitsHidden++;
    /// <summary>
    /// Returns at once without answering, which lets a test check that the game hears nothing until
    /// a button is chosen.
    /// </summary>
    public void ShowDialog(string kind, string title, string message, string positive, string? negative, Action<bool>? answer) =>
        Dialogs.Add(new Dialog(kind, title, message, positive, negative, answer));
    public void ShowWebView(string text, Action<bool>? answer) => WebViews.Add((text, answer));
    public void ShowCountryList(Action<string> picked) => CountryLists.Add(picked);
    public void ShowImagePicker(string folder, Action<string> picked) => ImagePickers.Add((folder, picked));
    public void ShowSettings(string provider) => SettingsShown.Add(provider);
    /// <summary>
    /// Recorded dialogs stay in their lists after being answered and never count as open, so code
    /// that asks sees nothing in front of the game.
    /// </summary>
    public bool AnyOpen => false;
}

/// <summary>The game's side of an answer: records every operation the platform calls on it.</summary>
public sealed class AnswerRecorder(string interfaceName) : JavaProxy(interfaceName)
{
    public List<(string Method, object?[] Args)> Calls { get; } = [];
    /// <summary>Runs inside the answer, as game code would (to read results at that moment).</summary>
    public Action<string>? OnAnswer { get; set; }

    /// <summary>
    /// The call is recorded before OnAnswer runs, so the hook already finds it in Calls, and a hook
    /// that throws still leaves it recorded. The result is null whatever the method.
    /// </summary>
    public override object? Invoke(string methodName, object?[] args)
    {
        Calls.Add((methodName, args));
        OnAnswer?.Invoke(methodName);
        return null;
    }

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects calls that arrive after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Methods => Calls.Select(c => c.Method);
}

/// <summary>
/// A headless game with the real desktop platform behind the bridge and recording overlays in
/// front of the player; the bridge's platform is put back when the test ends.
/// </summary>
public sealed class DesktopFixture : IDisposable
{
    public const string Utility = UtilityHandlerClass.JavaName;
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the platform in place
    /// before the fixture replaces it.
    /// </summary>
    private readonly IJavaPlatform _before = JavaBridge.Platform;

    public DesktopFixture(Dictionary<string, string>? settings = null, FakeHttp? http = null)
    {
        // The game has to exist first because Build takes it. Settings go in through the options
        // callback, so they are set while the game is being made.
        H = new GameHarness(http: http, options: o =>
        {
            foreach (var (k, v) in settings ?? []) o.Set[k] = v;
        });
        // Overlays is declared further down but is already set, since property initializers also
        // run before this body.
        Services = DesktopPlatformSetup.Build(H.Game, new HostOptions { Headless = true }, Overlays);
        JavaBridge.Platform = Services.Platform;
    }

    public GameHarness H { get; }
    public RecordingOverlays Overlays { get; } = new();
    public DesktopServices Services { get; }
    /// <summary>
    /// Most operations take the activity as their first argument. Throwing here gives a clear
    /// failure instead of passing null into the platform.
    /// </summary>
    public JavaObject A => JavaBridge.CurrentActivity() ?? throw new InvalidOperationException("no activity");
    public static JavaObject NewUtility() => JavaBridge.New(Utility);
    public bool Logged(string fragment) => H.Game.Log.Contains(fragment);

    /// <summary>
    /// Reads the addresses back from the trace's "open" events, a second record beside
    /// Shell.Opened; an event without a url property would throw here.
    /// </summary>
    public List<string> OpenedInTrace() =>
        [.. H.TraceOf("open").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("url").GetString()!)];

    public void Dispose()
    {
        // The game is disposed while its own platform is still behind the bridge; only then does
        // the earlier one return.
        H.Dispose();
        JavaBridge.Platform = _before;
    }
}

public class DesktopServicesTests
{
    // ---- opening pages and mail ---------------------------------------------------------------

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", "https://example.com/page?a=1&b=2")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    [InlineData("mailto:someone@example.com", "mailto:someone@example.com")]
    [InlineData("mailto:", "mailto:")]
    public void AllowedAddressesAreRecordedAndTracedWhenHeadless(string url, string handedOver)
    {
        using var f = new DesktopFixture();
        JavaBridge.Call(DesktopFixture.NewUtility(), "OpenUrl", f.A, url);
        Assert.Equal([handedOver], f.Services.Shell.Opened);
        Assert.Equal([handedOver], f.OpenedInTrace());
        Assert.True(f.Logged("headless, not opened"));
    }

    /// <summary>
    /// The rows cover schemes other than web and mail, local, network and relative paths, a bare
    /// word, the empty string, a web scheme without a host, and otherwise good addresses holding a
    /// space, line break or control character.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("relative/page.html")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("\\\\server\\share\\x.exe")]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("http://")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\nnext")]
    [InlineData("https://example.com/\u0001")]
    public void RefusedAddressesAreLoggedAndNothingElseHappens(string url)
    {
        using var f = new DesktopFixture();
        // Log events are left out of the count because the refusal is itself logged. An equal
        // count afterwards shows that no other kind of event was traced.
        int traceBefore = f.H.Trace.Count(l => !l.Contains("\"event\":\"log\"", StringComparison.Ordinal));
        JavaBridge.Call(DesktopFixture.NewUtility(), "OpenUrl", f.A, url);
        Assert.Empty(f.Services.Shell.Opened);
        Assert.Empty(f.OpenedInTrace());
        Assert.True(f.Logged("Refused to open"));
        Assert.Equal(traceBefore, f.H.Trace.Count(l => !l.Contains("\"event\":\"log\"", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A package name is appended to store_page, and the game's own name gets a page like any
    /// other. Names with a space or slash open nothing, so such text cannot alter the address.
    /// </summary>
    [Theory]
    [InlineData("com.other.game", "https://store.example.org/apps?id=com.other.game")]
    [InlineData("com.kivrane.game", "https://store.example.org/apps?id=com.kivrane.game")]
    [InlineData("com.bad name", null)]
    [InlineData("com.evil/../x", null)]
    public void APackageNameOpensItsStorePage(string target, string? opened)
    {
        using var f = new DesktopFixture(new() { ["store_page"] = "https://store.example.org/apps?id=" });
        JavaBridge.Call(DesktopFixture.NewUtility(), "OpenUrl", f.A, target);
        string[] expected = opened == null ? [] : [opened];
        Assert.Equal(expected, f.Services.Shell.Opened);
    }

    [Fact]
    public void TheStorePageDefaultsToTheExampleStore()
    {
        // With store_page unset, the package name is appended to the built-in store address.
        using var f = new DesktopFixture();
        JavaBridge.Call(DesktopFixture.NewUtility(), "OpenUrl", f.A, "com.other.game");
        Assert.Equal(["https://play.example.com/store/apps/details?id=com.other.game"], f.Services.Shell.Opened);
    }

    [Theory]
    [InlineData(null, "mailto:")]
    [InlineData("feedback@example.com", "mailto:feedback@example.com")]
    public void SendEmailOpensTheMailClient(string? address, string opened)
    {
        using var f = new DesktopFixture();
        // The null row uses the form without an address, which opens a blank mail; the platform
        // tells the two forms apart by their argument count.
        if (address == null) JavaBridge.CallStatic(DesktopFixture.Utility, "sendEmail", f.A);
        else JavaBridge.CallStatic(DesktopFixture.Utility, "sendEmail", f.A, address);
        Assert.Equal([opened], f.Services.Shell.Opened);
    }

    // ---- the app's identity ------------------------------------------------------------------

    private static string? Label(JavaObject pm, string package)
    {
        // Follows the chain game code uses: package info, its applicationInfo field, then the
        // label. The label comes back as a Java object, so its text needs one more toString call.
        // An unlisted package already throws on this first step.
        var info = JavaBridge.Call<JavaObject>(pm, "getPackageInfo", package, 0)!;
        var appInfo = JavaBridge.GetField(info, "applicationInfo");
        var label = JavaBridge.Call<JavaObject>(pm, "getApplicationLabel", appInfo)!;
        return JavaBridge.Call<string>(label, "toString");
    }

    [Fact]
    public void PackageAndAppNameHaveDefaults()
    {
        using var f = new DesktopFixture();
        Assert.Equal("com.kivrane.game", JavaBridge.Call<string>(f.A, "getPackageName"));
        var pm = JavaBridge.Call<JavaObject>(f.A, "getPackageManager")!;
        Assert.Equal("Kivrane", Label(pm, "com.kivrane.game"));
    }

    /// <summary>
    /// The game's own package is labelled with app_name, a listed one with its package name.
    /// Unlisted and empty names have no label because the lookup throws.
    /// </summary>
    [Theory]
    [InlineData("com.example.runner", "Runner Deluxe")]
    [InlineData("com.other.game", "com.other.game")]
    [InlineData("org.friend.app", "org.friend.app")]
    [InlineData("com.not.listed", null)]
    [InlineData("", null)]
    public void PackagesAndLabelsComeFromTheSettings(string package, string? label)
    {
        // The list is split at commas and the blanks around entries are dropped. The entry that is
        // no package name is reported and left out without losing the two good ones.
        using var f = new DesktopFixture(new()
        {
            ["package_name"] = "com.example.runner",
            ["app_name"] = "Runner Deluxe",
            ["installed_packages"] = " com.other.game, org.friend.app ,not a package",
        });
        Assert.Equal("com.example.runner", JavaBridge.Call<string>(f.A, "getPackageName"));
        var pm = JavaBridge.Call<JavaObject>(f.A, "getPackageManager")!;
        var flags = JavaBridge.GetStatic(PackageManagerClass.JavaName, "GET_ACTIVITIES");
        Assert.Equal(1, flags);
        if (label == null)
        {
            // The message ends with the name that was asked for, so for the empty row it stops
            // after the colon and space.
            var e = Assert.Throws<JavaException>(() => JavaBridge.Call(pm, "getPackageInfo", package, flags));
            Assert.Equal($"NameNotFoundException: {package}", e.Message);
        }
        else
        {
            Assert.NotNull(JavaBridge.Call(pm, "getPackageInfo", package, flags));
            Assert.Equal(label, Label(pm, package));
        }
        Assert.True(f.Logged("'not a package' is not a package name"));
    }

    [Fact]
    public void AnInvalidPackageNameSettingFallsBackToTheDefault()
    {
        // The rejected value is quoted in the log, so a player can see which setting was ignored
        // and why the default name is in use.
        using var f = new DesktopFixture(new() { ["package_name"] = "../../etc" });
        Assert.Equal("com.kivrane.game", JavaBridge.Call<string>(f.A, "getPackageName"));
        Assert.True(f.Logged("package_name is '../../etc'"));
    }

    [Fact]
    public void TheVersionIsTheBuildsWithoutTheRevision()
    {
        using var f = new DesktopFixture();
        var v = JavaBridge.CallStatic(DesktopFixture.Utility, "getApplicationVersion", f.A) as string;
        Assert.NotNull(v);
        // At least three numeric parts are needed, with an optional suffix: 1.4.0 and 1.4.0-beta.2
        // match, 1.4 does not.
        Assert.Matches(@"^\d+\.\d+\.\d+([-.][0-9A-Za-z.-]+)?$", v);
    }

    // ---- sharing ------------------------------------------------------------------------------

    private static JavaObject ShareIntent(string text, string? action = null)
    {
        const string I = IntentClass.JavaName;
        var intent = JavaBridge.New(I);
        // A null action means an ordinary share. Action and extra names are read through the
        // bridge, as game code reads them, so these constants must exist on the platform's intent
        // class as well.
        JavaBridge.Call(intent, "setAction", action ?? JavaBridge.GetStatic(I, "ACTION_SEND"));
        JavaBridge.Call(intent, "setType", "text/plain");
        JavaBridge.Call(intent, "putExtra", JavaBridge.GetStatic(I, "EXTRA_TITLE"), "Share Via");
        JavaBridge.Call(intent, "putExtra", JavaBridge.GetStatic(I, "EXTRA_SUBJECT"), "Game for You");
        // Of the three extras, this is the one that ends up on the clipboard; the title and
        // subject do not appear there.
        JavaBridge.Call(intent, "putExtra", JavaBridge.GetStatic(I, "EXTRA_TEXT"), text);
        return intent;
    }

    [Fact]
    public void TheShareSheetCopiesTheTextAndSaysSo()
    {
        using var f = new DesktopFixture();
        const string body = "Hi! sharing you awesome game Kivrane. https://play.example.com/store/apps/details?id=com.kivrane.game";
        // No frame is stepped before the checks, so copying and the toast must both happen within
        // this call.
        JavaBridge.Call(f.A, "startActivity", ShareIntent(body));
        Assert.Equal(body, f.Services.Clipboard.Text);
        Assert.Equal(["Link copied to the clipboard"], f.Overlays.Toasts.Select(t => t.Text));
        Assert.Single(f.H.TraceOf("clipboard"));
        Assert.True(f.Logged("recorded only"));
    }

    [Fact]
    public void AnIntentNothingHandlesChangesNothing()
    {
        using var f = new DesktopFixture();
        // The type and extras are the same as for a real share, so only the action makes this
        // intent unhandled. It is logged and does not throw.
        JavaBridge.Call(f.A, "startActivity", ShareIntent("text", action: "android.intent.action.VIEW"));
        Assert.Null(f.Services.Clipboard.Text);
        Assert.Empty(f.Overlays.Toasts);
        Assert.True(f.Logged("No activity on the desktop handles the intent 'android.intent.action.VIEW'"));
    }

    [Fact]
    public void SharingAPhotoCopiesItsTextAndSaysThereIsNoPhotoSharing()
    {
        using var f = new DesktopFixture();
        JavaBridge.CallStatic(ShareHandlerClass.JavaName, "onShareOnePhoto", f.A, "/tmp/shot.png", "Created By : x", "Message for you");
        // Only the middle one of the three strings is copied; neither the picture's path nor the
        // last string reaches the clipboard.
        Assert.Equal("Created By : x", f.Services.Clipboard.Text);
        var toast = Assert.Single(f.Overlays.Toasts);
        Assert.Contains("No photo sharing", toast.Text, StringComparison.Ordinal);
    }

    // ---- messages, dialogs and pickers -------------------------------------------------------

    [Theory]
    [InlineData(null, 3000)]
    [InlineData(5000, 5000)]
    [InlineData(2, 1000)]
    [InlineData(600_000, 30_000)]
    public void ShortMessagesLastMillisecondsWithinLimits(int? duration, int shown)
    {
        // A missing duration becomes 3000 ms and given ones are held between 1000 and 30,000. A 2
        // is read as 2 ms, not 2 seconds, and raised to 1000, while 600,000 is cut to 30,000.
        using var f = new DesktopFixture();
        var u = DesktopFixture.NewUtility();
        if (duration is { } d) JavaBridge.Call(u, "ShowMsg", f.A, "hello", d);
        else JavaBridge.Call(u, "ShowMsg", f.A, "hello");
        Assert.Equal([("hello", shown)], f.Overlays.Toasts);
    }

    [Fact]
    public void MessageWaitAndAlertCallsReachTheirOverlays()
    {
        using var f = new DesktopFixture();
        var u = DesktopFixture.NewUtility();
        JavaBridge.Call(u, "ShowMsgInLoop", f.A, "again");
        JavaBridge.Call(u, "showProgressBarDialog", f.A, "Please wait");
        JavaBridge.Call(u, "cancelProgressBar", f.A);
        // The button text comes first here, then title and message, unlike the order in the
        // recorded Dialog. The tuple check below would catch a mix-up.
        JavaBridge.Call(u, "showAlertDialog", f.A, "OK", "Your rank", "You are 3rd");
        JavaBridge.Call(JavaBridge.New(NotificationListHandlerClass.JavaName), "ShowSettings", f.A, "Google");
        Assert.Equal(["again"], f.Overlays.LoopToasts);
        Assert.Equal(["Please wait"], f.Overlays.Waits);
        Assert.Equal(1, f.Overlays.WaitsHidden);
        var d = Assert.Single(f.Overlays.Dialogs);
        Assert.Equal(("alert", "Your rank", "You are 3rd", "OK", (string?)null), (d.Kind, d.Title, d.Message, d.Positive, d.Negative));
        // No answer object was passed, so pressing the button has nobody to tell.
        Assert.Null(d.Answer);
        Assert.Equal(["Google"], f.Overlays.SettingsShown);
    }

    [Theory]
    [InlineData(true, "positiveButtonClicked")]
    [InlineData(false, "negativeButtonClicked")]
    public void TwoButtonDialogsAnswerWithTheButton(bool positive, string answer)
    {
        using var f = new DesktopFixture();
        var r = new AnswerRecorder("com.zazazuduz.utility.IAlertDialogCallback");
        // In this operation the answer object follows the activity, then come the positive and
        // negative texts, the title and the message.
        JavaBridge.Call(JavaBridge.New(AlertDialogHandlerClass.JavaName), "showAlertDialogTwoButton", f.A, r, "Yes", "No", "Title", "Message");
        var d = Assert.Single(f.Overlays.Dialogs);
        Assert.Equal(("Title", "Message", "Yes", (string?)"No"), (d.Title, d.Message, d.Positive, d.Negative));
        // Showing the dialog must not answer it; the single call expected below can then only come
        // from the button.
        Assert.Empty(r.Calls);
        d.Answer!(positive);
        Assert.Equal([answer], r.Methods);
    }

    [Fact]
    public void OneButtonDialogsAndTheWebViewAnswerThroughTheirAnswerObject()
    {
        using var f = new DesktopFixture();
        var r = new AnswerRecorder("com.zazazuduz.utility.IAlertDialogCallback");
        var handler = JavaBridge.New(AlertDialogHandlerClass.JavaName);
        JavaBridge.Call(handler, "showAlertDialogOneButton", f.A, r, "OK", "Title", "Message");
        // Here the answer object comes last and may be left out, as in the next call, which yields
        // a null Answer.
        JavaBridge.Call(handler, "ShowWebViewWithButtons", f.A, "word", r);
        JavaBridge.Call(handler, "ShowWebViewWithButtons", f.A, "other");
        var d = Assert.Single(f.Overlays.Dialogs);
        Assert.Null(d.Negative);
        // Both answers go to the same recorder, the dialog's first and the web view's second, so
        // the order of Methods tells them apart.
        d.Answer!(true);
        f.Overlays.WebViews[0].Answer!(false);
        Assert.Equal(["positiveButtonClicked", "negativeButtonClicked"], r.Methods);
        Assert.Equal(["word", "other"], f.Overlays.WebViews.Select(w => w.Text));
        Assert.Null(f.Overlays.WebViews[1].Answer);
    }

    [Fact]
    public void TheCountryListAnswersWithThePickedName()
    {
        using var f = new DesktopFixture();
        var r = new AnswerRecorder("com.zazazuduz.utility.ICountryListCallback");
        JavaBridge.Call(JavaBridge.New(CoutnryListHandlerClass.JavaName), "showCountryListDialog", f.A, r);
        // Assert.Single returns the one stored callback, which is invoked on the spot as the
        // player's pick.
        Assert.Single(f.Overlays.CountryLists)("Norway");
        var call = Assert.Single(r.Calls);
        Assert.Equal(("selectedCountry", "Norway"), (call.Method, call.Args.Single() as string));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheImagePickerLooksInThePictureFolderAndAnswersThePath(bool gallery)
    {
        using var f = new DesktopFixture(new() { ["picture_folder"] = "/home/player/Shots" });
        var r = new AnswerRecorder("com.zazazuduz.alerthandler.IGalleryUrlCallback");
        // Both values of the flag must lead to the same picker and folder; on the desktop it makes
        // no difference here.
        JavaBridge.Call(DesktopFixture.NewUtility(), "ChooseImage", f.A, gallery, r);
        var (folder, picked) = Assert.Single(f.Overlays.ImagePickers);
        Assert.Equal("/home/player/Shots", folder);
        picked("/home/player/Shots/a.png");
        var call = Assert.Single(r.Calls);
        Assert.Equal(("UrlCallback", "/home/player/Shots/a.png"), (call.Method, call.Args.Single() as string));
    }

    [Fact]
    public void AFailingAnswerIsLoggedNotThrownIntoTheOverlay()
    {
        using var f = new DesktopFixture();
        var r = new ThrowingAnswer();
        JavaBridge.Call(JavaBridge.New(CoutnryListHandlerClass.JavaName), "showCountryListDialog", f.A, r);
        // If the listener's exception got out, this line would throw and fail the test. The log
        // has to name both the operation and the exception's message.
        f.Overlays.CountryLists[0]("Chile");
        Assert.True(f.Logged("selectedCountry failed: broken listener"));
    }

    private sealed class ThrowingAnswer() : JavaProxy("com.zazazuduz.utility.ICountryListCallback")
    {
        public override object? Invoke(string methodName, object?[] args) => throw new InvalidOperationException("broken listener");
    }

    [Theory]
    [InlineData("ShowMsg", 1)]
    [InlineData("ShowMsg", 4)]
    [InlineData("OpenUrl", 1)]
    [InlineData("FetchXmlAndParseFromString", 3)]
    [InlineData("NoSuchOperation", 0)]
    public void CallsThatDoNotMatchAnOperationFailAsOnThePhone(string method, int argCount)
    {
        // ShowMsg takes two or three arguments, so one and four lie just outside. All arguments
        // are strings, even where an activity belongs, and the last row has a name that does not
        // exist.
        using var f = new DesktopFixture();
        // Built as an object array so that it spreads into separate arguments instead of being
        // passed as a single one.
        var args = Enumerable.Repeat<object?>("x", argCount).ToArray();
        var e = Assert.Throws<JavaException>(() => JavaBridge.Call(DesktopFixture.NewUtility(), method, args));
        Assert.StartsWith("NoSuchMethodError", e.Message, StringComparison.Ordinal);
        Assert.Empty(f.Overlays.Toasts);
        Assert.Empty(f.Services.Shell.Opened);
    }

    // ---- small answers ------------------------------------------------------------------------

    [Fact]
    public void ConnectivityIsABoolAndAskingAgainIsAnsweredToo()
    {
        using var f = new DesktopFixture();
        var u = DesktopFixture.NewUtility();
        // Only the type is checked, since the value depends on the network of the machine running
        // the tests.
        Assert.IsType<bool>(JavaBridge.Call(u, "IsConnected", f.A));
        Assert.IsType<bool>(JavaBridge.Call(u, "IsConnected", f.A));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    public void TheShuffledArrayHoldsEveryNumberOnce(int n)
    {
        using var f = new DesktopFixture();
        var a = Assert.IsType<string[]>(JavaBridge.Call(DesktopFixture.NewUtility(), "GetshuffledArray", n));
        // Both sides are sorted as text, so "10" coming before "2" does no harm. For 12 the
        // strings "0" to "11" must each occur once, and for 0 the array is empty.
        Assert.Equal(Enumerable.Range(0, n).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(), a.Order());
    }

    [Fact]
    public void TheShuffleFollowsTheGamesSeed()
    {
        string[] Shuffle()
        {
            // A new game for each shuffle, disposed before the next, so equal results come from
            // the seed and not from shared state.
            using var f = new DesktopFixture();
            return (string[])JavaBridge.Call(DesktopFixture.NewUtility(), "GetshuffledArray", 20)!;
        }
        var first = Shuffle();
        Assert.Equal(first, Shuffle());
        // Guards against a "shuffle" that returns the numbers in order. The seed is fixed, so this
        // cannot fail by chance on some runs.
        Assert.NotEqual(Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), first);
    }

    [Fact]
    public void ANegativeShuffleSizeGivesAnEmptyArray()
    {
        using var f = new DesktopFixture();
        Assert.Empty((string[])JavaBridge.Call(DesktopFixture.NewUtility(), "GetshuffledArray", -3)!);
        Assert.True(f.Logged("no shuffled list of -3"));
    }

    [Fact]
    public void TheArraysDescribeTheApp()
    {
        using var f = new DesktopFixture(new() { ["installed_packages"] = "com.other.game" });
        var u = DesktopFixture.NewUtility();
        // The order is fixed: package, name, version. The version is compared with the platform's
        // own value, so the test holds for any build.
        Assert.Equal(["com.kivrane.game", "Kivrane", DesktopServices.Version()], JavaBridge.ToList(JavaBridge.Call(u, "GetData1")));
        // The game's own package comes first although the setting does not list it.
        Assert.Equal(["com.kivrane.game", "com.other.game"], JavaBridge.ToList(JavaBridge.Call(u, "GetArrayList")));
    }

    [Fact]
    public void ExitAppAndFinishQuitsTheGame()
    {
        using var f = new DesktopFixture();
        Assert.False(f.H.Game.QuitRequested);
        // The quit request shows right after the call, with no frame stepped, and carries exit
        // code 0 as a normal end.
        JavaBridge.Call(DesktopFixture.NewUtility(), "ExitAppAndFinish", f.A);
        Assert.True(f.H.Game.QuitRequested);
        Assert.Equal(0, f.H.Game.ExitCode);
    }
}

/// <summary>Reminders as a player meets them across starts of the game, in one data folder.</summary>
public sealed class ReminderTests : IDisposable
{
    private const string Handler = ZunkNotificationHandlerClass.JavaName;
    /// <summary>
    /// The random part keeps test runs from meeting each other's reminder file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-tests", "reminders-" + Guid.NewGuid().ToString("N"));
    private readonly IJavaPlatform _before = JavaBridge.Platform;
    private Game? _game;

    /// <summary>
    /// Made before any game starts, because one test puts a damaged file there first.
    /// </summary>
    public ReminderTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, ReminderStore.FileName);

    /// <summary>Starts the game (ending the one before) on the same data folder, as a player restarting it would.</summary>
    private Game Start()
    {
        End();
        // The preference store is new at each start, so whatever survives a restart must have come
        // from the files in the data folder.
        _game = HostRunner.CreateHeadless(new KivraneSetup(), new HostOptions { Headless = true, Seed = 7 }, _dir,
            new MemoryPreferenceStore(), new FakeHttp(), keepTraceInMemory: true);
        return _game;
    }

    private void End()
    {
        // Makes a second call harmless: tests end the game themselves, and Start and Dispose call
        // this again.
        if (_game == null) return;
        _game.Dispose();
        // Clears the statics the ended game leaves behind, so the next start begins as a fresh
        // process would.
        KivraneSetup.ResetStatics();
        _game = null;
    }

    /// <summary>
    /// Makes a new handler for each call and puts the current activity first, so anything
    /// remembered between calls is kept outside the handler object.
    /// </summary>
    private static object? Call(string method, params object?[] args) =>
        JavaBridge.Call(JavaBridge.New(Handler), method, [JavaBridge.CurrentActivity(), .. args]);

    public void Dispose()
    {
        End();
        // Reminder writes may still be pending after the game ends; waiting up to five seconds
        // keeps one from landing in the folder while it is deleted.
        ReminderStore.FlushWrites(TimeSpan.FromSeconds(5));
        JavaBridge.Platform = _before;
        // A file still in use or protected only leaves a temporary folder behind; it must not fail
        // a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void ARegistrationAndTheSwitchOutliveTheGame()
    {
        Start();
        // With no file yet, the switch starts as on.
        Assert.Equal("1", Call("GetNotificationStatus"));
        Call("RegisterEvent", "Kivrane score: 12", "Let's play", "to become global leader.", "1");
        Call("SetNotificationStatus", "0");
        Start();
        // Current belongs to the running game, so the store has to be fetched again after each
        // start.
        var store = DesktopServices.Current!.Reminders;
        Assert.Equal("0", Call("GetNotificationStatus"));
        Assert.True(store.Registered);
        Assert.Equal(("Kivrane score: 12", "Let's play", "to become global leader."), (store.Title, store.Subtitle, store.Summary));
        // The game registers again at every start; that must not undo the player's choice.
        Call("RegisterEvent", "Kivrane score: 15", "Let's play", "again", "1");
        Assert.Equal("0", Call("GetNotificationStatus"));
        Call("ChangeNotificationMessages", "Kivrane score: 20", "a", "b");
        // Cancelling drops the registration only: after the restart the changed title and the
        // switch are still there.
        Call("CancelNotifications");
        Start();
        store = DesktopServices.Current!.Reminders;
        Assert.False(store.Registered);
        Assert.Equal("Kivrane score: 20", store.Title);
        Assert.Equal("0", Call("GetNotificationStatus"));
    }

    [Fact]
    public void TheSettingsPanelSwitchIsTheSameSwitch()
    {
        Start();
        // Sets the switch through the static methods and reads it through the game's handler, then
        // the other way round, so two separate copies would be noticed.
        ReminderStore.SetSwitch(false);
        Assert.False(ReminderStore.SwitchState());
        Assert.Equal("0", Call("GetNotificationStatus"));
        Call("SetNotificationStatus", "1");
        Assert.True(ReminderStore.SwitchState());
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"on\": \"perhaps\"}")]
    [InlineData("{\"title\": 12, \"registered\": true}")]
    [InlineData("{\"registered\": true, \"lastPlay\": \"yesterday\"}")]
    [InlineData("{\"registered\": true, \"on\": true,}")]
    [InlineData("null")]
    public void ADamagedFileIsSetAsideAndDefaultsAreUsed(string content)
    {
        // Written before the start because that is when the file is read. The rows hold broken
        // syntax, a root that is no object, and known fields of the wrong type.
        File.WriteAllText(FilePath, content);
        var game = Start();
        Assert.True(game.Log.Contains("were damaged"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "reminders.damaged-*.json"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal("1", Call("GetNotificationStatus"));
        // One bad field rejects the whole file: {"title": 12, "registered": true} still ends up
        // unregistered.
        Assert.False(DesktopServices.Current!.Reminders.Registered);
        // The replacement file may still be on its way to disk, so it is waited for before being
        // read; it must be a valid JSON object again.
        ReminderStore.FlushWrites(TimeSpan.FromSeconds(5));
        using var written = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(JsonValueKind.Object, written.RootElement.ValueKind);
    }

    /// <summary>
    /// The first row meets all conditions and each later row breaks one: too short a break, switch
    /// off, not registered. The limit lies between 23 and 25 hours.
    /// </summary>
    [Theory]
    [InlineData(25, true, true, true)]
    [InlineData(23, true, true, false)]
    [InlineData(25, false, true, false)]
    [InlineData(25, true, false, false)]
    public void ADueReminderIsGivenAtStartUp(int hoursSinceLastPlay, bool on, bool registered, bool given)
    {
        Start();
        Call("RegisterEvent", "Time to play", "Lets play and unlock new level.", "Lets play and unlock new level.", "1");
        Call("SetNotificationStatus", on ? "1" : "0");
        if (!registered) Call("CancelNotifications");
        End();
        // The old game must be ended and its writes finished before the file is edited, or a late
        // write could put the real last play back.
        ReminderStore.FlushWrites(TimeSpan.FromSeconds(5));
        // The last play as the store wrote it, moved back in time: the break between two starts.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(FilePath))!;
        json["lastPlay"] = DateTimeOffset.UtcNow.AddHours(-hoursSinceLastPlay).ToString("O");
        File.WriteAllText(FilePath, json.ToJsonString());

        var game = Start();
        // Shown holds what this start gave, as pairs of title and text, and is filled by the time
        // Start returns.
        var shown = DesktopServices.Current!.Notifier.Shown;
        (string, string)[] expected = given ? [("Time to play", "Lets play and unlock new level.")] : [];
        Assert.Equal(expected, shown);
        Assert.Equal(given, game.Log.Contains("Reminder: Time to play"));
        // The start counts as a play: a second start straight after gives nothing.
        Start();
        Assert.Empty(DesktopServices.Current!.Notifier.Shown);
    }
}
