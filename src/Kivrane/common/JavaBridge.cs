namespace Kivrane;

/// <summary>A failure reported by the platform side of a bridge call.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>A platform object made or handed back through the bridge.</summary>
public sealed class JavaObject(string className, object? handle)
{
    public string ClassName { get; } = className;
    /// <summary>What the platform keeps for this object; the game never looks inside.</summary>
    public object? Handle { get; } = handle;
    public override string ToString() => ClassName;
}

/// <summary>A platform class, as a handle the game can keep ("jc").</summary>
public sealed class JavaClass(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}

/// <summary>
/// An answer object: the game implements a platform interface, named in full, and the platform
/// calls its operations by name when it answers.
/// </summary>
public abstract class JavaProxy(string interfaceName)
{
    public string InterfaceName { get; } = interfaceName;

    /// <summary>Called by the platform; returns what the operation returns (null for none).</summary>
    public abstract object? Invoke(string methodName, object?[] args);
}

/// <summary>
/// The platform behind the bridge. Values cross as .NET values: strings, booleans, numbers,
/// string arrays, <see cref="JavaObject"/>s and <see cref="JavaProxy"/>s. Failures are thrown as
/// <see cref="JavaException"/>.
/// </summary>
public interface IJavaPlatform
{
    JavaClass FindClass(string className);
    JavaObject New(string className, object?[] args);
    object? CallStatic(string className, string method, object?[] args);
    object? Call(JavaObject target, string method, object?[] args);
    object? GetStatic(string className, string field);
    object? GetField(JavaObject target, string field);
}

/// <summary>
/// The game's one way to the platform: creating objects by class name, calling static and
/// instance operations by name, reading static fields and fields, turning string arrays into
/// lists. The platform is the desktop stand-in in the game and a recording fake in tests.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's player class; its static field <see cref="CurrentActivityField"/> is the current activity.</summary>
    public const string PlayerClass = "com.kivrane.player.KivranePlayer";
    public const string CurrentActivityField = "currentActivity";

    private static IJavaPlatform _platform = new NoJavaPlatform();

    public static IJavaPlatform Platform
    {
        get => _platform;
        set => _platform = value ?? new NoJavaPlatform();
    }

    public static JavaClass FindClass(string className) => _platform.FindClass(className);
    public static JavaObject New(string className, params object?[] args) => _platform.New(className, args);
    public static object? CallStatic(string className, string method, params object?[] args) => _platform.CallStatic(className, method, args);
    public static object? Call(JavaObject target, string method, params object?[] args) => _platform.Call(target, method, args);
    public static T? Call<T>(JavaObject target, string method, params object?[] args) => _platform.Call(target, method, args) is T t ? t : default;
    public static object? GetStatic(string className, string field) => _platform.GetStatic(className, field);
    public static T? GetStatic<T>(string className, string field) => _platform.GetStatic(className, field) is T t ? t : default;
    public static object? GetField(JavaObject target, string field) => _platform.GetField(target, field);

    /// <summary>The current activity read through the player class, or null when there is none.</summary>
    public static JavaObject? CurrentActivity(JavaClass? playerClass = null) =>
        _platform.GetStatic((playerClass ?? FindClass(PlayerClass)).Name, CurrentActivityField) as JavaObject;

    /// <summary>A platform string array as a list in the same order; anything else gives an empty list.</summary>
    public static List<string> ToList(object? javaStringArray) => javaStringArray switch
    {
        string[] a => [.. a],
        IEnumerable<string> e => [.. e],
        _ => [],
    };
}

/// <summary>Where no platform exists: every call fails as the platform would.</summary>
public sealed class NoJavaPlatform : IJavaPlatform
{
    private static JavaException None(string what) => new($"no platform for {what}");
    public JavaClass FindClass(string className) => throw None(className);
    public JavaObject New(string className, object?[] args) => throw None(className);
    public object? CallStatic(string className, string method, object?[] args) => throw None(className + "." + method);
    public object? Call(JavaObject target, string method, object?[] args) => throw None(target.ClassName + "." + method);
    public object? GetStatic(string className, string field) => throw None(className + "." + field);
    public object? GetField(JavaObject target, string field) => throw None(target.ClassName + "." + field);
}
