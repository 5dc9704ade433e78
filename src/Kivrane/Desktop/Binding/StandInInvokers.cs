namespace Kivrane.Desktop;

/// <summary>
/// The invokers made at build time for one stand-in type (by Kivrane.Binding.Generator, an
/// analyzer of the project that holds the type): each operation by side, name and parameter
/// count, each property by side and name. <see cref="StandInBinder"/> takes them where it would
/// otherwise have to make code at run time.
/// </summary>
public sealed class StandInInvokers(StandInInvokers.Operation[] operations, StandInInvokers.Field[] fields)
{
    /// <summary>A method of the stand-in under the bridge's name; <paramref name="Count"/> is its number of parameters, optional ones included.</summary>
    public readonly record struct Operation(JavaMemberKind Kind, string Name, int Count, StandInInvoker Invoke);

    /// <summary>A property of the stand-in under the bridge's name.</summary>
    public readonly record struct Field(JavaMemberKind Kind, string Name, Func<object, object?> Get);

    // Only read while a type is bound, once per member: a scan of a handful is all it takes.
    internal StandInInvoker? Find(JavaMemberKind kind, string name, int count)
    {
        foreach (var op in operations)
        {
            if (op.Kind == kind && op.Count == count && string.Equals(op.Name, name, StringComparison.Ordinal)) return op.Invoke;
        }
        return null;
    }

    internal Func<object, object?>? Find(JavaMemberKind kind, string name)
    {
        foreach (var f in fields)
        {
            if (f.Kind == kind && string.Equals(f.Name, name, StringComparison.Ordinal)) return f.Get;
        }
        return null;
    }
}
