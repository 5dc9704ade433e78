using System.Text.Json;

namespace Kivrane.Engine;

/// <summary>
/// Resources packed with the game, addressed by path without extension: prefabs and scenes are
/// JSON files ("level_prefebs/level_1/Scene_3" is level_prefebs/level_1/Scene_3.json, scenes live
/// under scenes/), pictures are PNG files, sounds WAV files. Everything read is cached; a missing
/// or malformed file is logged with its name and what is wrong, and the caller gets null.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, ObjectData?> _prefabs = [];
    private readonly Dictionary<string, Sprite?> _sprites = [];
    private readonly Dictionary<string, AudioClip?> _clips = [];
    private Log? _log;

    public ResourceStore(string root)
    {
        Root = Path.GetFullPath(root);
        Components = new ComponentRegistry();
    }

    public string Root { get; }
    public ComponentRegistry Components { get; }
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Loads that went to the disk rather than the cache, so far: the first use of each
    /// prefab, picture and sound, and every scene load.</summary>
    public long DiskLoads { get; private set; }

    internal void AttachLog(Log log) => _log = log;
    private void Error(string message) => (_log ?? Game.CurrentOrNull?.Log)?.Error(message);

    public string PathOf(string resource, string extension) =>
        Path.Combine(Root, resource.Replace('\\', '/').TrimStart('/') + extension);

    public bool Exists(string resource, string extension) => File.Exists(PathOf(resource, extension));

    public ObjectData? LoadPrefab(string resource)
    {
        if (_prefabs.TryGetValue(resource, out var cached)) return cached;
        DiskLoads++;
        var file = PathOf(resource, ".json");
        ObjectData? data = null;
        if (!IsSafe(resource)) Error($"Prefab '{resource}' is not a valid resource path.");
        else if (!File.Exists(file)) Error($"Prefab '{resource}' not found: {file} does not exist.");
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                data = ObjectReader.ReadObject(doc.RootElement, "$");
            }
            catch (Exception e) when (e is JsonException or DataException or IOException)
            {
                Error($"Prefab '{resource}' in {file} is malformed: {e.Message}");
            }
        }
        _prefabs[resource] = data;
        return data;
    }

    public SceneData? LoadScene(string name)
    {
        var resource = "scenes/" + name;
        DiskLoads++;
        var file = PathOf(resource, ".json");
        if (!IsSafe(name)) { Error($"Scene '{name}' is not a valid scene name."); return null; }
        if (!File.Exists(file)) { Error($"Scene '{name}' not found: {file} does not exist."); return null; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
                throw new DataException("$.objects: an array of objects is required");
            var list = new List<ObjectData>();
            int i = 0;
            foreach (var o in objs.EnumerateArray()) list.Add(ObjectReader.ReadObject(o, $"$.objects[{i++}]"));
            return new SceneData { Name = name, Objects = list };
        }
        catch (Exception e) when (e is JsonException or DataException or IOException)
        {
            Error($"Scene '{name}' in {file} is malformed: {e.Message}");
            return null;
        }
    }

    public Sprite? LoadSprite(string resource)
    {
        if (_sprites.TryGetValue(resource, out var cached)) return cached;
        DiskLoads++;
        var file = PathOf(resource, ".png");
        Sprite? sprite = null;
        if (!IsSafe(resource)) Error($"Picture '{resource}' is not a valid resource path.");
        else if (!File.Exists(file)) Error($"Picture '{resource}' not found: {file} does not exist.");
        else
        {
            try
            {
                using var s = File.OpenRead(file);
                var info = StbImageSharp.ImageInfo.FromStream(s) ?? throw new DataException("not a PNG picture");
                if (info.Width <= 0 || info.Height <= 0) throw new DataException("the picture has no pixels");
                sprite = new Sprite(resource, info.Width, info.Height, PixelsPerUnit) { FilePath = file };
            }
            catch (Exception e) when (e is DataException or IOException or InvalidOperationException or ArgumentException)
            {
                Error($"Picture '{resource}' in {file} is unreadable: {e.Message}");
            }
        }
        _sprites[resource] = sprite;
        return sprite;
    }

    public AudioClip? LoadClip(string resource)
    {
        if (_clips.TryGetValue(resource, out var cached)) return cached;
        DiskLoads++;
        var file = PathOf(resource, ".wav");
        AudioClip? clip = null;
        if (!IsSafe(resource)) Error($"Sound '{resource}' is not a valid resource path.");
        else if (!File.Exists(file)) Error($"Sound '{resource}' not found: {file} does not exist.");
        else
        {
            try { clip = new AudioClip(resource, file, WavInfo.LengthSeconds(file)); }
            catch (Exception e) when (e is DataException or IOException or EndOfStreamException)
            {
                Error($"Sound '{resource}' in {file} is unreadable: {e.Message}");
            }
        }
        _clips[resource] = clip;
        return clip;
    }

    /// <summary>Resource paths are relative names; nothing may climb out of the content folder.</summary>
    private static bool IsSafe(string resource) =>
        !string.IsNullOrWhiteSpace(resource) && !Path.IsPathRooted(resource) && !resource.Split('/', '\\').Contains("..");
}

public sealed class DataException(string message) : Exception(message);

/// <summary>Reads the length of a PCM WAV file from its header.</summary>
internal static class WavInfo
{
    public static double LengthSeconds(string file)
    {
        using var r = new BinaryReader(File.OpenRead(file));
        if (new string(r.ReadChars(4)) != "RIFF") throw new DataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new DataException("not a WAVE file");
        int byteRate = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                byteRate = r.ReadInt32();
                r.BaseStream.Seek(size - 12, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (byteRate <= 0) throw new DataException("data before format");
                return size / (double)byteRate;
            }
            else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new DataException("no sample data");
    }
}
