using System.Globalization;

namespace Kivrane.Desktop;

/// <summary>
/// Reading the arguments the game passes to a stand-in. The bridge carries plain .NET values, so a
/// number may arrive as any integer type and a text as null; a call with a count of arguments the
/// operation does not take fails as a missing overload would on the phone.
/// </summary>
internal static class JavaArgs
{
    public static void Arity(object?[] args, string cls, string method, params int[] counts)
    {
        if (Array.IndexOf(counts, args.Length) < 0)
            throw new JavaException($"NoSuchMethodError: {cls}.{method} with {args.Length} argument(s)");
    }

    public static string Str(object?[] args, int i) => i < args.Length ? args[i] switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    } : "";

    public static int Int(object?[] args, int i, int fallback) => i < args.Length ? args[i] switch
    {
        int n => n,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        short s => s,
        byte b => b,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => fallback,
    } : fallback;

    public static bool Bool(object?[] args, int i) => i < args.Length && args[i] switch
    {
        bool b => b,
        string s => s.Equals("true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    public static JavaProxy? Proxy(object?[] args, int i) => i < args.Length ? args[i] as JavaProxy : null;

    /// <summary>The stand-in object behind a <see cref="JavaObject"/> argument, when it is one of ours of that kind.</summary>
    public static T? Handle<T>(object?[] args, int i) where T : class =>
        i < args.Length && args[i] is JavaObject { Handle: T t } ? t : null;
}
