using System.IO.Hashing;
using System.Reflection;
using Microsoft.Net.Http.Headers;

namespace Kivrane.Server;

/// <summary>
/// A picture built into the server's program, served straight from the program's image: a game's
/// start asks for one advert and a card or two, so the rest never leave the program's file for
/// the memory of the process, and those asked for are not copied into it either (its pages are
/// the file's, which the system may drop and read again). Its tag is worked out on its first
/// request. That it is there is checked when the server starts, so a broken build still fails at once.
/// </summary>
internal sealed class BuiltInPicture
{
    private readonly Assembly _assembly;
    private readonly string _resource;
    private readonly Lazy<EntityTagHeaderValue> _tag;

    private BuiltInPicture(Assembly assembly, string resource)
    {
        _assembly = assembly;
        _resource = resource;
        _tag = new(() =>
        {
            using var stream = Open();
            var hash = new XxHash128();
            hash.Append(stream);
            return TagOf(hash);
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <param name="missing">what the start fails with when the build lacks it</param>
    public static BuiltInPicture Of(Assembly assembly, string resource, string missing) =>
        assembly.GetManifestResourceInfo(resource) is null
            ? throw new InvalidOperationException(missing)
            : new BuiltInPicture(assembly, resource);

    /// <summary>The picture's bytes, read where they lie in the program's image; the caller disposes it.</summary>
    public Stream Open() => _assembly.GetManifestResourceStream(_resource)
        ?? throw new InvalidOperationException($"{_resource} is missing from the server's build");

    public EntityTagHeaderValue Tag => _tag.Value;

    /// <summary>
    /// The entity tag of a picture's bytes. It only has to change when they do: a 128-bit
    /// non-cryptographic hash does that without bringing a cryptography library into the process.
    /// </summary>
    public static EntityTagHeaderValue TagOf(ReadOnlySpan<byte> bytes) =>
        new("\"" + Convert.ToHexStringLower(XxHash128.Hash(bytes)) + "\"");

    private static EntityTagHeaderValue TagOf(XxHash128 hash) =>
        new("\"" + Convert.ToHexStringLower(hash.GetCurrentHash()) + "\"");
}
