namespace Kivrane.Desktop;

/// <summary>
/// The table of one stand-in type, built once by <see cref="StandInBinder"/>: operations by name
/// and count, fields by name. A stand-in class fills the static side (statics and the
/// constructor); an object type fills the instance side.
/// </summary>
public sealed class BoundStandIn
{
    private readonly Dictionary<string, BoundOperation> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BoundOperation> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object, object?>> _staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object, object?>> _fields = new(StringComparer.Ordinal);

    internal BoundStandIn(Type type, string javaName)
    {
        Type = type;
        JavaName = javaName;
    }

    public Type Type { get; }
    public string JavaName { get; }
    /// <summary>The constructor's overloads; null for a class the game cannot make objects of.</summary>
    public BoundOperation? Constructor { get; internal set; }
    /// <summary>The object types this class hands out, bound with it.</summary>
    public IReadOnlyList<BoundStandIn> ObjectTypes { get; internal set; } = [];

    internal BoundOperation Operation(bool isStatic, string name)
    {
        var table = isStatic ? _statics : _methods;
        if (!table.TryGetValue(name, out var op)) table[name] = op = new BoundOperation(name);
        return op;
    }

    internal void AddField(bool isStatic, string name, Func<object, object?> getter)
    {
        var table = isStatic ? _staticFields : _fields;
        if (!table.TryAdd(name, getter)) throw new StandInBindingException($"{Type.Name}: field {name} is bound twice");
    }

    public object? New(object target, object?[] args) =>
        (Constructor ?? throw new JavaException($"InstantiationException: {JavaName}")).Invoke(target, JavaName, args);

    public object? CallStatic(object target, string method, object?[] args) =>
        _statics.TryGetValue(method, out var op) ? op.Invoke(target, JavaName, args) : throw NoMethod(JavaName, method);

    public object? Call(object target, string className, string method, object?[] args) =>
        _methods.TryGetValue(method, out var op) ? op.Invoke(target, className, args) : throw NoMethod(className, method);

    public object? GetStatic(object target, string field) =>
        _staticFields.TryGetValue(field, out var get) ? get(target) : throw NoField(JavaName, field);

    public object? GetField(object target, string className, string field) =>
        _fields.TryGetValue(field, out var get) ? get(target) : throw NoField(className, field);

    /// <summary>Whether a call of this kind, name and count would find a member here.</summary>
    public bool Answers(JavaMemberKind kind, string member, int count) => kind switch
    {
        JavaMemberKind.New => Constructor?.Takes(count) == true,
        JavaMemberKind.StaticMethod => _statics.TryGetValue(member, out var s) && s.Takes(count),
        JavaMemberKind.Method => _methods.TryGetValue(member, out var m) && m.Takes(count),
        JavaMemberKind.StaticField => _staticFields.ContainsKey(member),
        JavaMemberKind.Field => _fields.ContainsKey(member),
        _ => false,
    };

    private static JavaException NoMethod(string cls, string method) => new($"NoSuchMethodError: {cls}.{method}");
    private static JavaException NoField(string cls, string field) => new($"NoSuchFieldError: {cls}.{field}");
}
