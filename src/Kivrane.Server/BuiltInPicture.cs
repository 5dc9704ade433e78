using System.IO.Hashing;
using System.Reflection;
using Microsoft.Net.Http.Headers;

namespace Kivrane.Server;

/// <summary>
/// A picture built into the server's program, read (and its tag worked out) on its first request:
/// a game's start asks for one advert and a card or two, so the rest never leave the program's
/// file for the memory of the process. That it is there is checked when the server starts, so a
/// broken build still fails at once.
/// </summary>
internal sealed class BuiltInPicture
{
    private readonly Lazy<(byte[] Bytes, EntityTagHeaderValue Tag)> _file;

    private BuiltInPicture(Assembly assembly, string resource) =>
        _file = new(() => Read(assembly, resource), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <param name="missing">what the start fails with when the build lacks it</param>
    public static BuiltInPicture Of(Assembly assembly, string resource, string missing) =>
        assembly.GetManifestResourceInfo(resource) is null
            ? throw new InvalidOperationException(missing)
            : new BuiltInPicture(assembly, resource);

    public byte[] Bytes => _file.Value.Bytes;
    public EntityTagHeaderValue Tag => _file.Value.Tag;

    /// <summary>
    /// The entity tag of a picture's bytes. It only has to change when they do: a 128-bit
    /// non-cryptographic hash does that without bringing a cryptography library into the process.
    /// </summary>
    public static EntityTagHeaderValue TagOf(ReadOnlySpan<byte> bytes) =>
        new("\"" + Convert.ToHexStringLower(XxHash128.Hash(bytes)) + "\"");

    private static (byte[], EntityTagHeaderValue) Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"{resource} is missing from the server's build");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return (bytes, TagOf(bytes));
    }
}
