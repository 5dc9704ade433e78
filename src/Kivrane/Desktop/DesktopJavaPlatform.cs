namespace Kivrane.Desktop;

/// <summary>One class of the platform, as the desktop provides it.</summary>
public interface IDesktopJavaClass
{
    string Name { get; }
    /// <summary>Makes an object of the class; the returned object answers <see cref="IDesktopJavaObject"/> calls.</summary>
    IDesktopJavaObject Construct(object?[] args);
    object? CallStatic(string method, object?[] args);
    object? GetStatic(string field);
}

public interface IDesktopJavaObject
{
    object? Call(string method, object?[] args);
    object? GetField(string field);
}

/// <summary>
/// The platform behind the bridge on the desktop: a table of stand-in classes by their full
/// names. An unknown class, operation or field fails with a <see cref="JavaException"/> naming it,
/// as a missing class or method would.
/// </summary>
public sealed class DesktopJavaPlatform : IJavaPlatform
{
    private readonly Dictionary<string, IDesktopJavaClass> _classes = new(StringComparer.Ordinal);

    public void Register(IDesktopJavaClass c) => _classes[c.Name] = c;

    public bool Knows(string className) => _classes.ContainsKey(className);

    private IDesktopJavaClass Class(string name) =>
        _classes.TryGetValue(name, out var c) ? c : throw new JavaException($"ClassNotFoundException: {name}");

    public JavaClass FindClass(string className) => new(Class(className).Name);

    public JavaObject New(string className, object?[] args) => new(className, Class(className).Construct(args));

    public object? CallStatic(string className, string method, object?[] args) => Class(className).CallStatic(method, args);

    public object? Call(JavaObject target, string method, object?[] args) =>
        target.Handle is IDesktopJavaObject o ? o.Call(method, args) : throw new JavaException($"NullPointerException: {target.ClassName}.{method}");

    public object? GetStatic(string className, string field) => Class(className).GetStatic(field);

    public object? GetField(JavaObject target, string field) =>
        target.Handle is IDesktopJavaObject o ? o.GetField(field) : throw new JavaException($"NullPointerException: {target.ClassName}.{field}");

    public static JavaException NoMethod(string cls, string method) => new($"NoSuchMethodError: {cls}.{method}");
    public static JavaException NoField(string cls, string field) => new($"NoSuchFieldError: {cls}.{field}");
}

/// <summary>A stand-in class written as one C# class: statics and objects by name.</summary>
public abstract class DesktopJavaClass(string name) : IDesktopJavaClass
{
    public string Name { get; } = name;
    public virtual IDesktopJavaObject Construct(object?[] args) => throw new JavaException($"InstantiationException: {Name}");
    public virtual object? CallStatic(string method, object?[] args) => throw DesktopJavaPlatform.NoMethod(Name, method);
    public virtual object? GetStatic(string field) => throw DesktopJavaPlatform.NoField(Name, field);

    protected static string Str(object?[] args, int i) => i < args.Length && args[i] is string s ? s : args.Length > i ? args[i]?.ToString() ?? "" : "";
    protected static T? Arg<T>(object?[] args, int i) where T : class => i < args.Length ? args[i] as T : null;
}

/// <summary>A stand-in object that answers operations through a switch in <see cref="Call"/>.</summary>
public abstract class DesktopJavaObject(string className) : IDesktopJavaObject
{
    public string ClassName { get; } = className;
    public virtual object? Call(string method, object?[] args) => throw DesktopJavaPlatform.NoMethod(ClassName, method);
    public virtual object? GetField(string field) => throw DesktopJavaPlatform.NoField(ClassName, field);
}
