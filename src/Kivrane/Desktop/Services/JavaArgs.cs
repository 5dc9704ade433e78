using System.Globalization;

namespace Kivrane.Desktop;

/// <summary>
/// How the arguments the game passes become a stand-in's typed parameters; the invokers made at
/// build time for <see cref="StandInBinder"/> call one rule per parameter. The bridge carries plain
/// .NET values, so a number may arrive as any integer type and a text as null.
/// </summary>
public static class JavaArgs
{
    /// <summary>A text parameter: null gives the empty text, a number its invariant form.</summary>
    public static string Str(object?[] args, int i) => i < args.Length ? args[i] switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    } : "";

    /// <summary>A <c>string?</c> parameter: a text or nothing, where nothing means something to the stand-in.</summary>
    public static string? TextOrNull(object?[] args, int i) => i < args.Length ? args[i] as string : null;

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

    public static JavaObject? Object(object?[] args, int i) => i < args.Length ? args[i] as JavaObject : null;

    public static object? Raw(object?[] args, int i) => i < args.Length ? args[i] : null;

    /// <summary>The stand-in object behind a <see cref="JavaObject"/> argument, when it is one of ours of that kind.</summary>
    public static T? Handle<T>(object?[] args, int i) where T : class =>
        i < args.Length && args[i] is JavaObject { Handle: T t } ? t : null;

    /// <summary>As <see cref="Handle{T}"/>, for a parameter the operation cannot do without.</summary>
    public static T RequiredHandle<T>(object?[] args, int i, string where) where T : class =>
        Handle<T>(args, i) ?? throw new JavaException($"NullPointerException: {where} needs its {typeof(T).Name} argument");
}
