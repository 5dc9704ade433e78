/*
 * Pins down the calls that the game's Android-facing classes make through the Java bridge, using a
 * recording platform in place of a device. JavaBridgeScope owns that platform, and the harness
 * built from it runs the game against it. A test usually builds the harness, clears the record or
 * gets the facade through Facade, runs an operation, and compares the recorded calls or the
 * result. Answers and failures are set up on the platform by member name, and Java.Answer plays
 * the plugin calling back into a listener. The last tests cover facade helpers that work on scene
 * objects and the screen size instead.
 */
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// xUnit creates a new instance of the class for each test case, so each row of a theory gets its
/// own scope and, when asked for, its own harness.
/// </summary>
public sealed class PlatformBridgeTests : IDisposable
{
    private const string U = RecordingJavaPlatform.UtilityHandler;
    private const string D = "com.zazazuduz.utility.AlertDialogHandler";
    private const string N = "com.redividivuv.alarmservices.ZunkNotificationHandler";
    private const string L = "com.redividivuv.alarmservices.NotificationListHandler";
    private const string C = "com.zazazuduz.utility.CoutnryListHandler";
    private const string Pm = "android.content.pm.PackageManager";
    /// <summary>
    /// Lines that appear in many expected sequences. In the recorded text A stands for the current
    /// activity and R: marks a callback object handed to the plugin.
    /// </summary>
    private const string Player = "FindClass " + JavaBridge.PlayerClass;
    private const string Act = "GetStatic " + JavaBridge.PlayerClass + ".currentActivity";
    private const string Pkg = "Call android.app.Activity.getPackageName()";
    private const string PmOf = "Call android.app.Activity.getPackageManager()";
    private const string Info = "GetField android.content.pm.PackageInfo.applicationInfo";
    private const string Label = "Call " + Pm + ".getApplicationLabel(android.content.pm.ApplicationInfo)";
    private const string LabelText = "Call java.lang.CharSequence.toString()";
    private const string StorePage = "https://play.example.com/store/apps/details?id=";
    private const string Own = RecordingJavaPlatform.PackageName;

    private readonly JavaBridgeScope _java = new();
    private GameHarness? _h;

    private RecordingJavaPlatform Java => _java.Platform;
    /// <summary>
    /// Built on first use, so that WithSettings can supply a configured harness instead. Tests that
    /// need no variable write "_ = H" just to have the game running.
    /// </summary>
    private GameHarness H => _h ??= _java.Harness();

    public void Dispose()
    {
        // The harness runs on top of the scope's platform, so it goes first.
        _h?.Dispose();
        _java.Dispose();
    }

    /// <summary>
    /// Takes keys and values in turn, so the count must be even. Call it before H is first read: it
    /// puts its harness in _h, and Dispose knows just the one held there.
    /// </summary>
    private GameHarness WithSettings(params string[] keyValues)
    {
        _h = _java.Harness(o =>
        {
            for (int i = 0; i < keyValues.Length; i += 2) o.Set[keyValues[i]] = keyValues[i + 1];
        });
        return _h;
    }

    /// <summary>The facade as callers reach it; the registration calls are left out of the record.</summary>
    private static AlertHandlerPlugin Facade(RecordingJavaPlatform p)
    {
        // Registration has to come before the clearing, otherwise its calls would stand at the
        // head of each expected sequence. Clearing also drops what was recorded earlier, so take
        // the facade before the call under test.
        var f = AlertHandlerPlugin.GetInstance();
        p.Clear();
        return f;
    }

    /// <summary>
    /// Named actions for the theory below, whose rows refer to them by key. Return values are
    /// thrown away, since what counts here is the recorded calls. Entries that ignore their
    /// argument do not go through Facade, so their record also holds the calls made on the way to
    /// the activity.
    /// </summary>
    internal static readonly Dictionary<string, Action<RecordingJavaPlatform>> Operations = new()
    {
        ["GetInstance"] = _ => AlertHandlerPlugin.GetInstance(),
        ["showMsg"] = p => Facade(p).showMsg("Saved"),
        ["showMsg for a time"] = p => Facade(p).showMsg("Saved", 5),
        ["showMsgInLoop"] = p => Facade(p).showMsgInLoop("Wait"),
        ["showProgressBarDialog"] = p => Facade(p).showProgressBarDialog("Sending"),
        ["cancelProgressBar"] = p => Facade(p).cancelProgressBar(),
        ["showAlertDialog"] = p => Facade(p).showAlertDialog("OK", "Rank", "You are 3rd"),
        ["ShowWebViewWithButtons"] = p => Facade(p).ShowWebViewWithButtons("apple", "1", "2", "3", "4", "5", "6"),
        ["ExitAppp"] = p => Facade(p).ExitAppp(),
        ["IsConnected"] = p => Facade(p).IsConnected(),
        ["OpenUrl"] = p => Facade(p).OpenUrl("https://www.example.com/x"),
        ["OpenUrl, other store, package"] = p => { AlertHandlerPlugin.mProvider = AlertHandlerPlugin.PROVIDER_MI; Facade(p).OpenUrl("com.other.game"); },
        ["OpenMoreAppsPage"] = p => Facade(p).OpenMoreAppsPage(),
        ["OpenMoreAppsPage, other store"] = p => { AlertHandlerPlugin.mProvider = AlertHandlerPlugin.PROVIDER_MI; Facade(p).OpenMoreAppsPage(); },
        ["GetPackageName"] = p => Facade(p).GetPackageName(),
        ["GetGameName"] = p => Facade(p).GetGameName(),
        ["IsPackageInstalled"] = p => Facade(p).IsPackageInstalled("com.other.game"),
        ["getApplicationVersionCode"] = p => Facade(p).getApplicationVersionCode(),
        ["ShareFile"] = p => Facade(p).ShareFile("/pics/run.png", "subject", "main text", true),
        ["sendEmail"] = p => Facade(p).sendEmail(),
        ["RegisterNotification"] = _ => AlertHandlerPlugin.RegisterNotification("Title", "Sub", "Summary", "1"),
        ["ChangeNotificationMessages"] = _ => AlertHandlerPlugin.ChangeNotificationMessages("Title", "Sub", "Summary"),
        ["CancelNotification"] = p => Facade(p).CancelNotification(),
        ["SetNotificationStatus on"] = p => Facade(p).SetNotificationStatus(true),
        ["SetNotificationStatus off"] = p => Facade(p).SetNotificationStatus(false),
        ["GetNotificationStatus"] = p => Facade(p).GetNotificationStatus(),
        ["ShowSettingsMenu"] = _ => AlertHandlerPlugin.ShowSettingsMenu(),
        ["GetShuffledArray"] = p => Facade(p).GetShuffledArray(5),
        ["GetArray"] = p => Facade(p).GetArray(),
        ["GetArrayList1"] = p => Facade(p).GetArrayList1(),
        ["LaunchGalleryOrCameraView"] = p => Facade(p).LaunchGalleryOrCameraView(true),
        ["showInterface"] = p => Facade(p).showInterface(),
        ["showInterface1"] = p => Facade(p).showInterface1(),
        ["ZunkDialogHandler one button"] = _ => ZunkDialogHandler.getInstance().showAlertDialogOneButton("OK", "Rank", "You are 3rd"),
        ["ZunkDialogHandler two buttons"] = _ => ZunkDialogHandler.getInstance().showAlertDialogTwoButton("Yes", "No", "Rank", "Try again?"),
        ["AlertDialogHandler.showAlertDialog"] = _ => new AlertDialogHandler().showAlertDialog("Yes", "No", "the message", "the title"),
        ["AlertDialogHandler.ShowWebViewWithButtons"] = _ => new AlertDialogHandler().ShowWebViewWithButtons("apple"),
        ["ZunkUtilityAndroid.GetPackageName"] = _ => ZunkUtilityAndroid.GetPackageName(),
        ["ZunkUtilityAndroid.GetPackageName twice"] = _ => { ZunkUtilityAndroid.GetPackageName(); ZunkUtilityAndroid.GetPackageName(); },
        ["ZunkUtilityAndroid.GetGameName"] = _ => ZunkUtilityAndroid.GetGameName(),
        ["ZunkUtilityAndroid.IsPackageInstalled"] = _ => ZunkUtilityAndroid.IsPackageInstalled("com.other.game"),
        ["CountryListHandler.showCountryList"] = _ => CountryListHandler.GetInstance().showCountryList(),
    };

    /// <summary>
    /// A row is the operation's key followed by the complete record expected for it. Rows that open
    /// with New or CallStatic use the activity the facade already holds from registration, while
    /// the others fetch it first. The row that asks for the package name twice shows one fetch and
    /// two queries: the activity is kept, the name is not. The sendEmail row ends without an
    /// address because the test package is not one that gets it.
    /// </summary>
    [Theory]
    [InlineData("GetInstance", Player, Act, $"CallStatic {U}.SetInstance(A)")]
    [InlineData("showMsg", $"New {U}()", $"Call {U}.ShowMsg(A, \"Saved\")")]
    [InlineData("showMsg for a time", $"New {U}()", $"Call {U}.ShowMsg(A, \"Saved\", 5)")]
    [InlineData("showMsgInLoop", $"New {U}()", $"Call {U}.ShowMsgInLoop(A, \"Wait\")")]
    [InlineData("showProgressBarDialog", $"New {U}()", $"Call {U}.showProgressBarDialog(A, \"Sending\")")]
    [InlineData("cancelProgressBar", $"New {U}()", $"Call {U}.cancelProgressBar(A)")]
    [InlineData("showAlertDialog", $"New {U}()", $"Call {U}.showAlertDialog(A, \"OK\", \"Rank\", \"You are 3rd\")")]
    [InlineData("ShowWebViewWithButtons", $"New {D}()", $"Call {D}.ShowWebViewWithButtons(A, \"apple\")")]
    [InlineData("ExitAppp", $"New {U}()", $"Call {U}.ExitAppAndFinish(A)")]
    [InlineData("IsConnected", $"New {U}()", $"Call {U}.IsConnected(A)")]
    [InlineData("OpenUrl", $"New {U}()", $"Call {U}.OpenUrl(A, \"https://www.example.com/x\")")]
    [InlineData("OpenUrl, other store, package", Player, Act, Pkg, $"New {U}()",
        $"Call {U}.OpenUrl(A, \"https://www.example.com/admin/rate_apps.php?store=Mi&p={Own}\")")]
    [InlineData("OpenMoreAppsPage", $"New {U}()", $"Call {U}.OpenUrl(A, \"https://play.example.com/store/apps/dev?id=0000000000000000000\")")]
    [InlineData("OpenMoreAppsPage, other store", Player, Act, Pkg, $"New {U}()",
        $"Call {U}.OpenUrl(A, \"https://www.example.com/admin/more_apps.php?store=Mi&p={Own}\")")]
    [InlineData("GetPackageName", Player, Act, Pkg)]
    [InlineData("GetGameName", Player, Act, PmOf, Player, Act, Pkg, $"Call {Pm}.getPackageInfo(\"{Own}\", 0)", Info, Label, LabelText)]
    [InlineData("IsPackageInstalled", Player, Act, PmOf, $"GetStatic {Pm}.GET_ACTIVITIES", $"Call {Pm}.getPackageInfo(\"com.other.game\", 1)")]
    [InlineData("getApplicationVersionCode", $"CallStatic {U}.getApplicationVersion(A)")]
    [InlineData("ShareFile", Player, Act, Pkg,
        $"CallStatic com.sharelibrary.sharelibrary.ShareHandler.onShareOnePhoto(A, \"/pics/run.png\", \"Created By : {StorePage}{Own}\", \"Message for you\")")]
    [InlineData("sendEmail", Player, Act, Pkg, $"CallStatic {U}.sendEmail(A)")]
    [InlineData("RegisterNotification", Player, Act, $"New {N}()", $"Call {N}.RegisterEvent(A, \"Title\", \"Sub\", \"Summary\", \"1\")")]
    [InlineData("ChangeNotificationMessages", Player, Act, $"New {N}()", $"Call {N}.ChangeNotificationMessages(A, \"Title\", \"Sub\", \"Summary\")")]
    [InlineData("CancelNotification", Player, Act, $"New {N}()", $"Call {N}.CancelNotifications(A)")]
    [InlineData("SetNotificationStatus on", Player, Act, $"New {N}()", $"Call {N}.SetNotificationStatus(A, \"1\")")]
    [InlineData("SetNotificationStatus off", Player, Act, $"New {N}()", $"Call {N}.SetNotificationStatus(A, \"0\")")]
    [InlineData("GetNotificationStatus", Player, Act, $"New {N}()", $"Call {N}.GetNotificationStatus(A)")]
    [InlineData("ShowSettingsMenu", Player, Act, $"New {L}()", $"Call {L}.ShowSettings(A, \"Google\")")]
    [InlineData("GetShuffledArray", $"New {U}()", $"Call {U}.GetshuffledArray(5)")]
    [InlineData("GetArray", $"New {U}()", $"Call {U}.GetData1()")]
    [InlineData("GetArrayList1", $"New {U}()", $"Call {U}.GetArrayList()")]
    [InlineData("LaunchGalleryOrCameraView", Act, $"New {U}()", $"Call {U}.ChooseImage(A, true, R:IGalleryUrlCallback)")]
    [InlineData("showInterface", $"CallStatic {U}.testInterface(A, R:IHttpTextReaderCallback)")]
    [InlineData("showInterface1", $"New {U}()", $"Call {U}.testInterface1(A, R:callback3)")]
    [InlineData("ZunkDialogHandler one button", Player, Act, $"New {D}()",
        $"Call {D}.showAlertDialogOneButton(A, R:IAlertDialogCallback, \"OK\", \"Rank\", \"You are 3rd\")")]
    [InlineData("ZunkDialogHandler two buttons", Player, Act, $"New {D}()",
        $"Call {D}.showAlertDialogTwoButton(A, R:IAlertDialogCallback, \"Yes\", \"No\", \"Rank\", \"Try again?\")")]
    // The plugin wants the title before the message: the reverse of the game's own order.
    [InlineData("AlertDialogHandler.showAlertDialog", Player, Act, $"New {D}()",
        $"Call {D}.showAlertDialogTwoButton(A, R:IAlertDialogCallback, \"Yes\", \"No\", \"the title\", \"the message\")")]
    [InlineData("AlertDialogHandler.ShowWebViewWithButtons", Player, Act, $"New {D}()", $"Call {D}.ShowWebViewWithButtons(A, \"apple\", R:IAlertDialogCallback)")]
    [InlineData("ZunkUtilityAndroid.GetPackageName", Player, Act, Pkg)]
    [InlineData("ZunkUtilityAndroid.GetPackageName twice", Player, Act, Pkg, Pkg)]
    [InlineData("ZunkUtilityAndroid.GetGameName", Player, Act, PmOf, Player, Act, Pkg, $"Call {Pm}.getPackageInfo(\"{Own}\", 0)", Info, Label, LabelText)]
    [InlineData("ZunkUtilityAndroid.IsPackageInstalled", Player, Act, PmOf, $"GetStatic {Pm}.GET_ACTIVITIES", $"Call {Pm}.getPackageInfo(\"com.other.game\", 1)")]
    [InlineData("CountryListHandler.showCountryList", Player, Act, $"New {C}()", $"Call {C}.showCountryListDialog(A, R:ICountryListCallback)")]
    public void EachOperationMakesItsPlatformCallsInOrder(string operation, params string[] expected)
    {
        _ = H;
        // Building the harness may itself reach the platform, so the record is emptied between
        // that and the operation.
        Java.Clear();
        Operations[operation](Java);
        Assert.Equal(expected, Java.Lines());
    }

    // ---- pages --------------------------------------------------------------------------------------

    [Theory]
    [InlineData("Google", "com.other.game", "com.other.game")]
    [InlineData("Google Play", "com.other.game", "com.other.game")]
    [InlineData("Mi", "com.other.game", $"https://www.example.com/admin/rate_apps.php?store=Mi&p={Own}")]
    [InlineData("Mi", "com.other.gamezunkandref=menu", $"https://www.example.com/admin/rate_apps.php?store=Mi&p={Own}")]
    [InlineData("Mi", "https://www.example.com/page", "https://www.example.com/page")]
    [InlineData("Google", "https://x.example.com/p?a=1zunkandb=2zunkandc=3", "https://x.example.com/p?a=1&b=2&c=3")]
    [InlineData("Google", "com.other.gamezunkandref=menu", "com.other.game&ref=menu")]
    public void OpenUrlHandsThePluginTheTarget(string provider, string url, string handed)
    {
        _ = H;
        // Under the Mi provider a bare package name is replaced by the rating page for the game's
        // own package, while a full web address goes through unchanged. Under the Google names a
        // package name is handed on as it is. In both, "zunkand" stands for an ampersand:
        // "a=1zunkandb=2" comes out as "a=1&b=2".
        AlertHandlerPlugin.mProvider = provider;
        var facade = Facade(Java);

        facade.OpenUrl(url);

        // The activity is argument 0 and the address argument 1. Single also fails the test if the
        // plugin is called twice.
        Assert.Equal(handed, Java.CallsOf("OpenUrl").Single().Args[1]);
        // The facade keeps the final address, after provider and ampersand handling, not the text
        // it was given.
        Assert.Equal(handed, facade.mClickUrl);
    }

    /// <summary>Each address comes from its own setting, so a host change reaches every page.</summary>
    [Theory]
    [InlineData("store_page", "https://store.test/app?id=", "share file", $"Created By : https://store.test/app?id={Own}")]
    [InlineData("store_page", "https://store.test/app?id=", "share app", $"Hi! sharing you awesome game Kivrane. https://store.test/app?id={Own}")]
    [InlineData("store_page", "https://store.test/app?id=", "share sequence", $"Hi! sharing you awesome game Kivrane. https://store.test/app?id={Own}")]
    [InlineData("developer_page", "https://store.test/dev?id=42", "more apps", "https://store.test/dev?id=42")]
    [InlineData("maker_site", "https://maker.test", "rate page", $"https://maker.test/admin/rate_apps.php?store=Mi&p={Own}")]
    [InlineData("maker_site", "https://maker.test", "more apps, other store", $"https://maker.test/admin/more_apps.php?store=Mi&p={Own}")]
    [InlineData("feedback_email", "mail@maker.test", "e-mail", "mail@maker.test")]
    public void AddressesComeFromTheSettings(string key, string value, string use, string handed)
    {
        // The setting has to be in place when the harness is created, so this test does not touch
        // H.
        var h = WithSettings(key, value);
        var facade = Facade(Java);
        // Takes the latest call because sharing calls putExtra three times, for title, subject and
        // text. The text comes last and is argument 1 of its call.
        object? Last(string member, int arg) => Java.CallsOf(member).Last().Args[arg];
        switch (use)
        {
            case "share file":
                facade.ShareFile("/p.png", "", "", false);
                Assert.Equal(handed, Last("onShareOnePhoto", 2));
                break;
            case "share app":
                facade.shareApp();
                Assert.Equal(handed, Last("putExtra", 1));
                break;
            case "share sequence":
                ZunkUtilityAndroid.ShareApUrl(h.Get("Main Camera").GetComponent<Camera>()!);
                // This share runs over several steps of the game, unlike shareApp, whose calls are
                // on record as soon as it returns.
                Assert.True(h.StepUntil(() => Java.CallsOf("startActivity").Any(), 10), "nothing was shared");
                Assert.Equal(handed, Last("putExtra", 1));
                break;
            case "more apps":
                facade.OpenMoreAppsPage();
                Assert.Equal(handed, Last("OpenUrl", 1));
                break;
            case "rate page":
                AlertHandlerPlugin.mProvider = AlertHandlerPlugin.PROVIDER_MI;
                facade.OpenUrl("com.other.game");
                Assert.Equal(handed, Last("OpenUrl", 1));
                break;
            case "more apps, other store":
                AlertHandlerPlugin.mProvider = AlertHandlerPlugin.PROVIDER_MI;
                facade.OpenMoreAppsPage();
                Assert.Equal(handed, Last("OpenUrl", 1));
                break;
            case "e-mail":
                // The address is added just for package names that contain the maker's name, so
                // the test package is swapped for one that does.
                Java.On["getPackageName"] = _ => "com.redividivuv.kivrane";
                facade.sendEmail();
                Assert.Equal(handed, Last("sendEmail", 1));
                break;
            default:
                // A misspelt use in a row fails loudly here instead of passing without an
                // assertion.
                throw new ArgumentException(use);
        }
    }

    [Theory]
    [InlineData("com.redividivuv.kivrane", true)]
    [InlineData("com.games.redividivuv", true)]
    [InlineData("com.kivrane.game", false)]
    [InlineData("com.redivi.divuv", false)]
    public void TheFeedbackAddressGoesOnlyToTheMakersOwnPackages(string package, bool withAddress)
    {
        _ = H;
        // The maker's name may stand anywhere in the package name, as "com.games.redividivuv"
        // shows, but it must be unbroken: "com.redivi.divuv" does not count.
        Java.On["getPackageName"] = _ => package;

        Facade(Java).sendEmail();

        var args = Java.CallsOf("sendEmail").Single().Args;
        // Compares the whole argument list, so a package without the right to the address must
        // lead to a call with the activity alone, not one with an empty or null second argument.
        Assert.Equal(withAddress ? new object?[] { Java.Activity, "feedback@example.com" } : [Java.Activity], args);
    }

    // ---- sharing ------------------------------------------------------------------------------------

    private static string[] ShareSheet(string subject, string text) =>
    [
        "New android.content.Intent()",
        "GetStatic android.content.Intent.ACTION_SEND",
        "Call android.content.Intent.setAction(\"android.intent.action.SEND\")",
        "Call android.content.Intent.setType(\"text/plain\")",
        "GetStatic android.content.Intent.EXTRA_TITLE",
        "Call android.content.Intent.putExtra(\"android.intent.extra.TITLE\", \"Share Via\")",
        "GetStatic android.content.Intent.EXTRA_SUBJECT",
        $"Call android.content.Intent.putExtra(\"android.intent.extra.SUBJECT\", \"{subject}\")",
        "GetStatic android.content.Intent.EXTRA_TEXT",
        $"Call android.content.Intent.putExtra(\"android.intent.extra.TEXT\", \"{text}\")",
        Player,
        Act,
        "Call android.app.Activity.startActivity(android.content.Intent)",
    ];

    /// <summary>
    /// All the ways of sharing must produce the same thirteen recorded calls, differing in subject
    /// and text only. The other store changes the link inside the text to the rating page and
    /// leaves the subject as it is.
    /// </summary>
    [Theory]
    [InlineData("shareApp", "Game for You", $"Hi! sharing you awesome game Kivrane. {StorePage}{Own}")]
    [InlineData("shareApp in the other store", "Game for You", $"Hi! sharing you awesome game Kivrane. https://www.example.com/admin/rate_apps.php?store=Mi&p={Own}")]
    [InlineData("ShareVideo", "Video for You", "Hi! sharing you awesome video https://v.example.com/run.mp4")]
    // The store's web page, not a market: link that only a phone with the store app can open.
    [InlineData("ShareApUrl", "Game for You", $"Hi! sharing you awesome game Kivrane. {StorePage}{Own}")]
    public void SharingHandsTheTextToTheShareSheet(string operation, string subject, string text)
    {
        var h = H;
        var facade = Facade(Java);
        switch (operation)
        {
            case "shareApp": facade.shareApp(); break;
            case "shareApp in the other store":
                AlertHandlerPlugin.mProvider = AlertHandlerPlugin.PROVIDER_MI;
                facade.shareApp();
                break;
            case "ShareVideo": facade.ShareVideo("https://v.example.com/run.mp4"); break;
            case "ShareApUrl":
                ZunkUtilityAndroid.ShareApUrl(h.Get("Main Camera").GetComponent<Camera>()!);
                Assert.True(h.StepUntil(() => Java.CallsOf("startActivity").Any(), 10), "nothing was shared");
                break;
        }

        var lines = Java.Lines();
        // Calls made before the intent is created, such as the package name query that goes into
        // the link, are skipped. From the intent on, order and content must match exactly.
        Assert.Equal(ShareSheet(subject, text), lines.SkipWhile(l => l != "New android.content.Intent()"));
    }

    [Fact]
    public void ASecondShareWhileOneRunsDoesNothingAndTheNextOneAfterItWorks()
    {
        var h = H;
        var owner = h.Get("Main Camera").GetComponent<Camera>()!;
        Java.Clear();

        ZunkUtilityAndroid.ShareApUrl(owner);
        // Arrives while the first share is still in progress and must be dropped, not queued.
        ZunkUtilityAndroid.ShareApUrl(owner);
        Assert.True(h.StepUntil(() => !ZunkUtilityAndroid.mIsProcessing, 10), "the share never ended");
        // Two more steps give a share that had been queued by mistake the time to show up before
        // the counting.
        h.Step(2);
        Assert.Single(Java.CallsOf("startActivity"));
        Assert.Single(Java.Calls, c => c.Kind == "New" && c.Class == "android.content.Intent");

        ZunkUtilityAndroid.ShareApUrl(owner);
        Assert.True(h.StepUntil(() => !ZunkUtilityAndroid.mIsProcessing, 10), "the second share never ended");
        // The record was not cleared in between, so the count of 2 is one for the first share and
        // one for this one.
        Assert.Equal(2, Java.CallsOf("startActivity").Count());
    }

    [Fact]
    public void AShareThatFailsLetsTheNextShareRun()
    {
        var h = H;
        var owner = h.Get("Main Camera").GetComponent<Camera>()!;
        Java.Fail("startActivity", "no activity to share from");

        ZunkUtilityAndroid.ShareApUrl(owner);
        // The flag that blocks further shares must come down on the failure path as well, or no
        // later share could start.
        Assert.True(h.StepUntil(() => !ZunkUtilityAndroid.mIsProcessing, 10), "a failed share left the share button blocked");
        // Takes the failure away again, so the next share meets a working platform.
        Java.On.Remove("startActivity");
        ZunkUtilityAndroid.ShareApUrl(owner);
        h.Step(2);

        // The attempt that failed is on record too, so two calls mean one failure and one share
        // that went through.
        Assert.Equal(2, Java.CallsOf("startActivity").Count());
    }

    // ---- app and package queries ------------------------------------------------------------------

    private static readonly (string Query, string? Failing, string Answer)[] NameCases =
    [
        // failing operation null: a process without an activity
        ("package", null, "Not Set"),
        ("package", "currentActivity", "Not Set"),
        ("package", "getPackageName", "Not Set"),
        ("game", null, "Not found"),
        ("game", "currentActivity", ""),
        ("game", "getPackageManager", ""),
        ("game", "getPackageInfo", ""),
        ("game", "applicationInfo", ""),
        ("game", "getApplicationLabel", ""),
        ("game", "toString", ""),
    ];

    /// <summary>
    /// Runs each case against both classes that answer these queries, which gives twenty rows from
    /// ten cases. It keeps the two implementations to the same fallbacks: the package query answers
    /// "Not Set" throughout, while the game name is "Not found" without an activity and empty when
    /// a call fails.
    /// </summary>
    public static TheoryData<string, string, string?, string> NameFailures
    {
        get
        {
            var data = new TheoryData<string, string, string?, string>();
            foreach (var who in new[] { "facade", "utility" })
            {
                foreach (var (query, failing, answer) in NameCases) data.Add(who, query, failing, answer);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(NameFailures))]
    public void NameQueriesAnswerAFallbackAndLogTheFailure(string who, string query, string? failing, string answer)
    {
        var h = H;
        const string message = "the platform says no";
        // Having no activity is a different situation from a failing call: nothing throws on the
        // platform's side, so there is no message to look for in the log later.
        if (failing == null) Java.Activity = null;
        else Java.Fail(failing, message);

        // The arms are tried from the top, so the second is reached just for the utility class.
        // The facade is created with new here because GetInstance would make its registration
        // calls first and could meet the prepared failure before the query does.
        string result = (query, who) switch
        {
            ("package", "facade") => new AlertHandlerPlugin().GetPackageName(),
            ("package", _) => ZunkUtilityAndroid.GetPackageName(),
            (_, "facade") => new AlertHandlerPlugin().GetGameName(),
            _ => ZunkUtilityAndroid.GetGameName(),
        };

        Assert.Equal(answer, result);
        if (failing != null) Assert.True(h.Game.Log.Contains(message), "the failure was not logged");
    }

    [Fact]
    public void TheActivityIsFetchedOnceAndAgainOnlyAfterAFailedFetch()
    {
        _ = H;
        // The first query finds no activity and must not remember that outcome, or the queries
        // after it would keep answering with the fallback.
        Java.Fail("currentActivity");
        Assert.Equal("Not Set", ZunkUtilityAndroid.GetPackageName());
        Java.On["currentActivity"] = _ => Java.Activity;

        Assert.Equal(Own, ZunkUtilityAndroid.GetPackageName());
        Assert.Equal(Own, ZunkUtilityAndroid.GetPackageName());
        Assert.True(ZunkUtilityAndroid.IsPackageInstalled("com.other.game"));

        // One fetch failed and one succeeded. The three queries after the failure share the second
        // fetch, even though they are of two different kinds.
        Assert.Equal(2, Java.CallsOf("currentActivity").Count());
    }

    /// <summary>
    /// Nine rows for each of the two classes: one where everything works and eight that break a
    /// different step or break it in a different way.
    /// </summary>
    public static TheoryData<string, string?, bool> PackageChecks
    {
        get
        {
            var data = new TheoryData<string, string?, bool>();
            foreach (var who in new[] { "facade", "utility" })
            {
                data.Add(who, null, true);
                foreach (var failing in new[] { "no activity", "currentActivity", "getPackageManager", "GET_ACTIVITIES", "getPackageInfo",
                             "getPackageInfo, not a platform failure", "currentActivity, not a platform failure", "getPackageManager answers nothing" })
                {
                    data.Add(who, failing, false);
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(PackageChecks))]
    public void APackageCheckThatFailsInAnyWayAnswersNotInstalled(string who, string? failing, bool installed)
    {
        _ = H;
        // The null case leaves the platform as it is, and its default answers count as installed.
        // Plain names go to Java.Fail, which raises the platform's own kind of failure. The cases
        // with an InvalidOperationException show that other exceptions must end in "not installed"
        // too, and a null package manager shows the same for a missing object.
        switch (failing)
        {
            case null: break;
            case "no activity": Java.Activity = null; break;
            case "getPackageInfo, not a platform failure": Java.On["getPackageInfo"] = _ => throw new InvalidOperationException("odd"); break;
            case "currentActivity, not a platform failure": Java.On["currentActivity"] = _ => throw new InvalidOperationException("odd"); break;
            case "getPackageManager answers nothing": Java.On["getPackageManager"] = _ => null; break;
            default: Java.Fail(failing); break;
        }

        // A new facade is used here as well, so that a failure to fetch the activity hits the
        // check and not the registration.
        bool result = who == "facade" ? new AlertHandlerPlugin().IsPackageInstalled("com.other.game") : ZunkUtilityAndroid.IsPackageInstalled("com.other.game");

        Assert.Equal(installed, result);
    }

    // ---- reminders ----------------------------------------------------------------------------------

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("10", true)]
    [InlineData("status=1;", true)]
    [InlineData("", false)]
    [InlineData("on", false)]
    [InlineData(null, false)]
    public void NotificationsCountAsOnForAnyStatusTextHoldingAOne(string? status, bool on)
    {
        _ = H;
        // The answer survives the clearing inside Facade, which empties the record and leaves
        // prepared answers in place. A status counts as on when it contains the character 1
        // anywhere, so "10" is on, while "on", empty text and null are off.
        Java.On["GetNotificationStatus"] = _ => status;

        Assert.Equal(on, Facade(Java).GetNotificationStatus());
    }

    [Theory]
    [InlineData("register")]
    [InlineData("change texts")]
    public void AReminderThatCannotBeSetIsLoggedAndTheGameGoesOn(string call)
    {
        var h = H;
        // Both calls are static and return nothing to check, so the log is the evidence that the
        // failure was caught and noted. An exception escaping from either call would fail the
        // test.
        Java.Fail(call == "register" ? "RegisterEvent" : "ChangeNotificationMessages", "reminders are off on this machine");

        if (call == "register") AlertHandlerPlugin.RegisterNotification("T", "S", "M", "1");
        else AlertHandlerPlugin.ChangeNotificationMessages("T", "S", "M");

        Assert.True(h.Game.Log.Contains("reminders are off on this machine"));
    }

    // ---- arrays -------------------------------------------------------------------------------------

    public static TheoryData<string, object?, string[]> Arrays => new()
    {
        { "GetshuffledArray", new[] { "3", "1", "2" }, ["3", "1", "2"] },
        { "GetshuffledArray", null, [] },
        { "GetshuffledArray", new JavaObject("java.lang.Object", null), [] },
        { "GetData1", new[] { "b", "a" }, ["b", "a"] },
        { "GetData1", null, [] },
        { "GetArrayList", new List<string> { "x", "y" }, ["x", "y"] },
        { "GetArrayList", null, [] },
    };

    [Theory]
    [MemberData(nameof(Arrays))]
    public void ArraysFromThePluginKeepTheirOrderAndNothingGivesAnEmptyList(string operation, object? answer, string[] expected)
    {
        _ = H;
        // The answer is prepared under the plugin's member name, whose spelling differs from the
        // facade's method. Null and an object that is no array must both come back as an empty
        // list, so callers can loop over the result without a null check.
        Java.On[operation] = _ => answer;
        var facade = Facade(Java);

        var list = operation switch
        {
            "GetshuffledArray" => facade.GetShuffledArray(3),
            "GetData1" => facade.GetArray(),
            _ => facade.GetArrayList1(),
        };

        Assert.Equal(expected, list);
    }

    // ---- answers from the plugin --------------------------------------------------------------------

    [Theory]
    [InlineData("positiveButtonClicked", true)]
    [InlineData("negativeButtonClicked", false)]
    public void EveryListenerOfTheNativeDialogHearsTheButton(string button, bool expected)
    {
        _ = H;
        var heard = new List<string>();
        // Both listeners are added before the dialog is shown. The event passes a bool, so the
        // text heard is "first True" or "first False", and the listeners must be called in the
        // order they were added.
        ZunkDialogHandler.getInstance()._mDialogEvent.Add(b => heard.Add("first " + b));
        ZunkDialogHandler.getInstance()._mDialogEvent.Add(b => heard.Add("second " + b));
        ZunkDialogHandler.getInstance().showAlertDialogTwoButton("Yes", "No", "Rank", "Again?");

        Java.Answer("showAlertDialogTwoButton", button);

        Assert.Equal(["first " + expected, "second " + expected], heard);
    }

    [Theory]
    [InlineData("positiveButtonClicked", AlertDialogHandler.YES)]
    [InlineData("negativeButtonClicked", AlertDialogHandler.NO)]
    public void TheTwoButtonDialogAnswersWithTheButtonNumberAndKeepsItsListeners(string button, int expected)
    {
        _ = H;
        var heard = new List<int>();
        AlertDialogHandler._AlertDialogEvent.Add(heard.Add);
        new AlertDialogHandler().showAlertDialog("Yes", "No", "M", "T");

        Java.Answer("showAlertDialogTwoButton", button);
        // Shows a second dialog without adding the listener again. Two equal entries mean that it
        // was kept after the first answer and was not registered a second time.
        new AlertDialogHandler().showAlertDialog("Yes", "No", "M", "T");
        Java.Answer("showAlertDialogTwoButton", button);

        Assert.Equal([expected, expected], heard);
    }

    [Fact]
    public void AWebViewListenerHearsOneAnswerOnly()
    {
        _ = H;
        var first = new List<int>();
        var second = new List<int>();
        AlertDialogHandler._DictionaryCallback.Add(first.Add);
        new AlertDialogHandler().ShowWebViewWithButtons("apple");
        Java.Answer("ShowWebViewWithButtons", "positiveButtonClicked");
        // A second answer to the same web view: the listener went away with the first answer, so
        // this one must reach nobody.
        Java.Answer("ShowWebViewWithButtons", "negativeButtonClicked");

        AlertDialogHandler._DictionaryCallback.Add(second.Add);
        new AlertDialogHandler().ShowWebViewWithButtons("pear");
        Java.Answer("ShowWebViewWithButtons", "negativeButtonClicked");

        Assert.Equal([AlertDialogHandler.YES], first);
        // The second listener hears its own answer and nothing left over from the first web view.
        Assert.Equal([AlertDialogHandler.NO], second);
    }

    [Fact]
    public void ThePickedPictureReachesThePickListener()
    {
        _ = H;
        var picked = new List<string>();
        Facade(Java).LaunchGalleryOrCameraView(false);
        // An answer while no listener is set must pass without an exception, and it is not stored
        // for a listener that comes later: the list ends up with the second picture alone.
        Java.Answer("ChooseImage", "UrlCallback", "/gallery/run.jpg");
        // Assigned, not added: this event holds a single delegate, unlike the listener lists of
        // the dialogs.
        AlertHandlerPlugin._PicEvent = picked.Add;

        Java.Answer("ChooseImage", "UrlCallback", "/gallery/jump.jpg");

        Assert.Equal(["/gallery/jump.jpg"], picked);
    }

    [Fact]
    public void TheRateUsEventReachesEveryListenerWithTheStatusAndKeepsThem()
    {
        _ = H;
        var heard = new List<string>();
        AlertHandlerPlugin._mRateUsDialogEvent.Add(s => heard.Add("a " + s));
        AlertHandlerPlugin._mRateUsDialogEvent.Add(s => heard.Add("b " + s));

        var facade = Facade(Java);
        // The event is raised twice to show that the listeners stay registered. Within each round
        // they are called in the order they were added, and the status arrives as True or False.
        facade.generateEvent(true);
        facade.generateEvent(false);

        Assert.Equal(["a True", "b True", "a False", "b False"], heard);
    }

    // ---- scene objects and the screen ----------------------------------------------------------------

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnIconChangesOnlyOnAnActiveObject(bool staticTwin, bool active)
    {
        var h = H;
        var holder = h.Game.CreateObject("IconHolder");
        // The image sits on a child, so the icon change has to search below the named object and
        // not just on it.
        var image = h.Game.CreateObject("Picture", holder).AddComponent<UIImage>();
        // Switching off the holder is enough for the last row: the image must then keep having no
        // sprite.
        holder.SetActive(active);
        var expected = h.Game.Resources.LoadSprite("dialogs/game_over")!;

        if (staticTwin) AlertHandlerPlugin.ChangeIconStatic("IconHolder", "dialogs/game_over");
        else Facade(Java).ChangeIcon("IconHolder", "dialogs/game_over");

        if (!active)
        {
            Assert.Null(image.Sprite);
            return;
        }
        Assert.Equal("dialogs/game_over", image.Sprite?.Resource);
        // The size is checked besides the name, so a sprite that carries the right name without
        // its picture's dimensions would not pass.
        Assert.Equal((expected.Width, expected.Height), (image.Sprite!.Width, image.Sprite.Height));
    }

    [Fact]
    public void ChangeTextSetsTheFirstTextOfTheObject()
    {
        var h = H;
        var holder = h.Game.CreateObject("Caption");
        var text = h.Game.CreateObject("Line", holder).AddComponent<UIText>();

        AlertHandlerPlugin.ChangeText("Caption", "Best 12");
        // A name that matches no object must be passed over without an exception and without
        // touching the caption set before.
        AlertHandlerPlugin.ChangeText("No such object", "ignored");

        Assert.Equal("Best 12", text.Text);
    }

    [Theory]
    [InlineData(720, 1280, 64, 96)]
    [InlineData(480, 800, 64, 64)]
    [InlineData(1080, 1920, 480, 1080)]
    public void ScaleXScalesFromA480WideLayout(int width, int height, float x, float expected)
    {
        // Settings are text, so the numbers are written in the invariant culture to read the same
        // on machines with other regional formats.
        WithSettings("screen_width", width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "screen_height", height.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The result is x * width / 480: on a screen 720 wide, 64 becomes 64 * 720 / 480 = 96, and
        // at 480 wide it stays 64.
        Assert.Equal(expected, AlertHandlerPlugin.ScaleX(x), 3);
        // Heights scale from a layout 800 high, so 800 must give the full screen height: 800 *
        // 1280 / 800 = 1280.
        Assert.Equal(height, AlertHandlerPlugin.ScaleY(800), 3);
    }
}
