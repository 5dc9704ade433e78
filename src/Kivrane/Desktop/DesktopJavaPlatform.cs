namespace Kivrane.Desktop;

/// <summary>
/// The platform behind the bridge on the desktop: the stand-in classes by their full names, each
/// bound once by <see cref="StandInBinder"/> when it is registered. An unknown class, operation or
/// field fails with a <see cref="JavaException"/> naming it, as a missing class or method would.
/// </summary>
public sealed class DesktopJavaPlatform : IJavaPlatform
{
    private readonly Dictionary<string, (object StandIn, BoundStandIn Bound)> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, BoundStandIn> _objects = [];

    /// <summary>Binds a stand-in class (a type marked <see cref="JavaClassAttribute"/>) and the object types it hands out.</summary>
    public void Register(object standIn)
    {
        var bound = StandInBinder.Bind(standIn.GetType());
        _classes[bound.JavaName] = (standIn, bound);
        foreach (var o in bound.ObjectTypes) _objects[o.Type] = o;
    }

    public bool Knows(string className) => _classes.ContainsKey(className);

    /// <summary>Whether some bound class hands out objects of this platform class.</summary>
    public bool HandsOut(string className) => _objects.Values.Any(o => o.JavaName == className);

    /// <summary>Whether a call of this kind, class, member and argument count would reach a stand-in member.</summary>
    public bool Answers(JavaMemberKind kind, string className, string member, int count) => kind switch
    {
        JavaMemberKind.Method or JavaMemberKind.Field => _objects.Values.Any(o => o.JavaName == className && o.Answers(kind, member, count)),
        _ => _classes.TryGetValue(className, out var c) && c.Bound.Answers(kind, member, count),
    };

    private (object StandIn, BoundStandIn Bound) Class(string name) =>
        _classes.TryGetValue(name, out var c) ? c : throw new JavaException($"ClassNotFoundException: {name}");

    private BoundStandIn Object(JavaObject target, string member) =>
        target.Handle is { } h && _objects.TryGetValue(h.GetType(), out var o)
            ? o
            : throw new JavaException($"NullPointerException: {target.ClassName}.{member}");

    public JavaClass FindClass(string className) => new(Class(className).Bound.JavaName);

    public JavaObject New(string className, object?[] args)
    {
        var (standIn, bound) = Class(className);
        return new JavaObject(className, bound.New(standIn, args));
    }

    public object? CallStatic(string className, string method, object?[] args)
    {
        var (standIn, bound) = Class(className);
        return bound.CallStatic(standIn, method, args);
    }

    public object? Call(JavaObject target, string method, object?[] args) =>
        Object(target, method).Call(target.Handle!, target.ClassName, method, args);

    public object? GetStatic(string className, string field)
    {
        var (standIn, bound) = Class(className);
        return bound.GetStatic(standIn, field);
    }

    public object? GetField(JavaObject target, string field) =>
        Object(target, field).GetField(target.Handle!, target.ClassName, field);
}
