using System.Globalization;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>One call that crossed the bridge.</summary>
public sealed record JavaCall(string Kind, string Class, string Member, object?[] Args);

/// <summary>
/// The platform as a phone would answer it, minus the phone: every call is recorded in order and
/// answered from a table keyed by operation or field name. Answer objects handed over can be
/// called back as the plugin would.
/// </summary>
public sealed class RecordingJavaPlatform : IJavaPlatform
{
    public const string UtilityHandler = PluginClasses.UtilityHandler;
    public const string PackageName = "com.kivrane.game";
    public const string GameName = "Kivrane";

    private readonly List<JavaCall> _calls = [];
    private int _objects;

    public RecordingJavaPlatform()
    {
        On[JavaBridge.CurrentActivityField] = _ => Activity;
        On["getPackageName"] = _ => PackageName;
        On["getPackageManager"] = _ => new JavaObject(PluginClasses.PackageManager, null);
        On["getPackageInfo"] = _ => new JavaObject(PluginClasses.PackageInfo, null);
        On["applicationInfo"] = _ => new JavaObject(PluginClasses.ApplicationInfo, null);
        On["getApplicationLabel"] = _ => new JavaObject(PluginClasses.CharSequence, null);
        On["toString"] = _ => GameName;
        On["GET_ACTIVITIES"] = _ => 1;
        On["ACTION_SEND"] = _ => "android.intent.action.SEND";
        On["EXTRA_TITLE"] = _ => "android.intent.extra.TITLE";
        On["EXTRA_SUBJECT"] = _ => "android.intent.extra.SUBJECT";
        On["EXTRA_TEXT"] = _ => "android.intent.extra.TEXT";
    }

    /// <summary>The current activity the player class hands out; null for a process without one.</summary>
    public JavaObject? Activity { get; set; } = new(PluginClasses.Activity, "the activity");

    /// <summary>Answers by operation or field name; anything not in the table answers null.</summary>
    public Dictionary<string, Func<object?[], object?>> On { get; } = [];

    public void Fail(string member, string message = "boom") => On[member] = _ => throw new JavaException(message);

    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_calls) return [.. _calls]; }
    }

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }

    /// <summary>The calls as readable lines, e.g. <c>Call com.x.Y.Show(A, "text", R:IAlertDialogCallback)</c>.</summary>
    public List<string> Lines() => [.. Calls.Select(Describe)];

    public IEnumerable<JavaCall> CallsOf(string member) => Calls.Where(c => c.Member == member);

    /// <summary>The answer object handed over in the last call of the operation.</summary>
    public JavaProxy ProxyOf(string member) =>
        CallsOf(member).LastOrDefault()?.Args.OfType<JavaProxy>().LastOrDefault()
        ?? throw new InvalidOperationException($"no answer object was handed to {member}");

    /// <summary>Answers as the plugin would: calls the answer object of the last <paramref name="member"/> call.</summary>
    public object? Answer(string member, string method, params object?[] args) => ProxyOf(member).Invoke(method, args);

    private object? Record(string kind, string cls, string member, object?[] args)
    {
        lock (_calls) _calls.Add(new JavaCall(kind, cls, member, args));
        return On.TryGetValue(member, out var answer) ? answer(args) : null;
    }

    public JavaClass FindClass(string className)
    {
        Record("FindClass", className, "", []);
        return new JavaClass(className);
    }

    public JavaObject New(string className, object?[] args)
    {
        Record("New", className, "", args);
        return new JavaObject(className, Interlocked.Increment(ref _objects));
    }

    public object? CallStatic(string className, string method, object?[] args) => Record("CallStatic", className, method, args);

    public object? Call(JavaObject target, string method, object?[] args) => Record("Call", target.ClassName, method, args);

    public object? GetStatic(string className, string field) => Record("GetStatic", className, field, []);

    public object? GetField(JavaObject target, string field) => Record("GetField", target.ClassName, field, []);

    public string Describe(JavaCall c) => c.Kind switch
    {
        "FindClass" => $"FindClass {c.Class}",
        "New" => $"New {c.Class}({Args(c.Args)})",
        "GetStatic" or "GetField" => $"{c.Kind} {c.Class}.{c.Member}",
        _ => $"{c.Kind} {c.Class}.{c.Member}({Args(c.Args)})",
    };

    private string Args(object?[] args) => string.Join(", ", args.Select(Arg));

    private string Arg(object? a) => a switch
    {
        null => "null",
        JavaObject o when ReferenceEquals(o, Activity) => "A",
        JavaObject o => o.ClassName,
        JavaProxy p => "R:" + p.InterfaceName[(p.InterfaceName.LastIndexOf('.') + 1)..],
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };
}

/// <summary>
/// Puts a recording platform behind the bridge for one test and takes it away again, with every
/// static of the game back at its start value on both sides. A game installs its own platform when
/// it is made, so games for these tests come from <see cref="Harness"/>, which puts the recording
/// one back in front.
/// </summary>
public sealed class JavaBridgeScope : IDisposable
{
    private readonly IJavaPlatform _before;

    public JavaBridgeScope()
    {
        _before = JavaBridge.Platform;
        KivraneSetup.ResetStatics();
        JavaBridge.Platform = Platform;
    }

    public RecordingJavaPlatform Platform { get; } = new();

    public GameHarness Harness(Action<HostOptions>? options = null, FakeHttp? http = null)
    {
        var h = new GameHarness(http: http, options: options);
        JavaBridge.Platform = Platform;
        return h;
    }

    public void Dispose()
    {
        JavaBridge.Platform = _before;
        KivraneSetup.ResetStatics();
    }
}
