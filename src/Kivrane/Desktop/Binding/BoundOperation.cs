namespace Kivrane.Desktop;

/// <summary>
/// The overloads of one operation, by argument count: a C# method with optional parameters fills
/// every count from its required ones to all of them.
/// </summary>
public sealed class BoundOperation(string name)
{
    private StandInInvoker?[] _byCount = [];

    public string Name { get; } = name;

    public IEnumerable<int> Counts => Enumerable.Range(0, _byCount.Length).Where(n => _byCount[n] != null);

    internal void Add(int count, StandInInvoker invoker, string owner)
    {
        if (count >= _byCount.Length) Array.Resize(ref _byCount, count + 1);
        if (_byCount[count] != null)
            throw new StandInBindingException($"{owner}.{Name} is bound twice for {count} argument(s)");
        _byCount[count] = invoker;
    }

    public bool Takes(int count) => count < _byCount.Length && _byCount[count] != null;

    /// <summary>Runs the overload for the count given; a count no overload takes fails as a missing overload would on the phone.</summary>
    public object? Invoke(object target, string className, object?[] args) =>
        args.Length < _byCount.Length && _byCount[args.Length] is { } invoker
            ? invoker(target, args)
            : throw new JavaException($"NoSuchMethodError: {className}.{Name} with {args.Length} argument(s)");
}
