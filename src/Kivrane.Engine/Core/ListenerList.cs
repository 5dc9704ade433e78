namespace Kivrane.Engine;

/// <summary>
/// A list of callbacks that may be changed from any thread without locks: every change builds a
/// new array and swaps it in with a compare-and-swap, so a raise in progress keeps iterating the
/// snapshot it started with.
/// </summary>
public sealed class ListenerList<T> where T : Delegate
{
    private static readonly T[] Empty = [];
    private T[] _items = Empty;

    public int Count => Volatile.Read(ref _items).Length;
    public bool HasListeners => Count > 0;

    /// <summary>The callbacks in the order they were added, as they stand now.</summary>
    public T[] Snapshot() => Volatile.Read(ref _items);

    public void Add(T listener)
    {
        while (true)
        {
            var old = Volatile.Read(ref _items);
            var next = new T[old.Length + 1];
            Array.Copy(old, next, old.Length);
            next[old.Length] = listener;
            if (Interlocked.CompareExchange(ref _items, next, old) == old) return;
        }
    }

    /// <summary>Removes the last occurrence of the listener, as delegate removal does.</summary>
    public void Remove(T listener)
    {
        while (true)
        {
            var old = Volatile.Read(ref _items);
            int at = Array.LastIndexOf(old, listener);
            if (at < 0) return;
            var next = old.Length == 1 ? Empty : new T[old.Length - 1];
            if (next.Length > 0)
            {
                Array.Copy(old, 0, next, 0, at);
                Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            }
            if (Interlocked.CompareExchange(ref _items, next, old) == old) return;
        }
    }

    public void Clear() => Interlocked.Exchange(ref _items, Empty);

    /// <summary>
    /// Takes the listeners out of the list for a one-shot raise. The list is emptied before the
    /// callbacks run, so a listener that a callback adds waits for the next raise instead of being
    /// thrown away with the ones just called.
    /// </summary>
    public T[] TakeAll() => Interlocked.Exchange(ref _items, Empty);
}

/// <summary>Raising helpers for the common callback shapes.</summary>
public static class ListenerListExtensions
{
    public static void Raise(this ListenerList<Action> list)
    {
        foreach (var a in list.Snapshot()) a();
    }

    public static void RaiseOnce(this ListenerList<Action> list)
    {
        foreach (var a in list.TakeAll()) a();
    }
}
