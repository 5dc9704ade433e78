using System.Text.Json.Nodes;

namespace Kivrane.Tests;

/// <summary>
/// A full copy of the game's content in a folder of its own, for a test to damage; the game is
/// pointed at it with the content_dir setting. Files are copied, never linked, so no change can
/// reach the real content.
/// </summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Dir = Path.Combine(Path.GetTempPath(), "kivrane-tests", "content-" + Guid.NewGuid().ToString("N"));
        var real = TestContent.Real;
        foreach (var file in Directory.EnumerateFiles(real, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Dir, Path.GetRelativePath(real, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Dir { get; }

    public string PathOf(string relative) => Path.Combine(Dir, relative);

    public void Write(string relative, string text) => File.WriteAllText(PathOf(relative), text);

    public void Delete(string relative) => File.Delete(PathOf(relative));

    /// <summary>Changes a JSON file through its parsed form.</summary>
    public void Edit(string relative, Action<JsonObject> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(PathOf(relative)))!.AsObject();
        change(root);
        File.WriteAllText(PathOf(relative), root.ToJsonString());
    }

    /// <summary>Keeps only the first <paramref name="bytes"/> bytes of a file, as a broken copy would.</summary>
    public void Cut(string relative, int bytes)
    {
        var all = File.ReadAllBytes(PathOf(relative));
        File.WriteAllBytes(PathOf(relative), all[..Math.Min(bytes, all.Length)]);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
