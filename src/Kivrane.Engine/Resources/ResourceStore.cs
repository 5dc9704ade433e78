using System.Text.Json;

namespace Kivrane.Engine;

/// <summary>
/// Resources packed with the game, addressed by path without extension: prefabs and scenes are
/// JSON files ("level_prefebs/level_1/Scene_3" is level_prefebs/level_1/Scene_3.json, scenes live
/// under scenes/), pictures are PNG files, sounds WAV files, texts (language files) XML files. Everything read is cached, faults
/// too; a missing or malformed file is logged once with its name and what is wrong, and the
/// caller gets null.
/// </summary>
public sealed class ResourceStore
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, Loaded<ObjectData>> _prefabs = [];
    private readonly Dictionary<string, Loaded<Sprite>> _sprites = [];
    private readonly Dictionary<string, Loaded<AudioClip>> _clips = [];
    private readonly Dictionary<string, Loaded<string>> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneData> _checkedScenes = new(StringComparer.Ordinal);
    private Log? _log;

    /// <summary>
    /// What reading one resource gave: the value, or where (for JSON) and what the fault is. A
    /// class, so that the caches of every kind share the dictionary code compiled ahead of time.
    /// </summary>
    internal sealed record Loaded<T>(T? Value, string? JsonPath, string? Problem) where T : class
    {
        public bool Missing => Problem == NotThere;
    }

    internal const string NotThere = "does not exist";
    private const string BadPath = "is not a valid resource path";

    public ResourceStore(string root)
    {
        Root = Path.GetFullPath(root);
        Components = new ComponentRegistry();
    }

    public string Root { get; }
    public ComponentRegistry Components { get; }
    public float PixelsPerUnit { get; set; } = 100f;
    /// <summary>
    /// The largest picture the game's own content may hold, judged from the file's header before
    /// anything is decoded. The same bound as downloaded pictures; the file size is not bounded.
    /// </summary>
    public ImageLimits PictureLimits { get; set; } = ImageLimits.Default;

    /// <summary>Loads that went to the disk rather than the cache, so far: the first use of each
    /// prefab, picture and sound, and every scene load the start-up check did not already read.</summary>
    public long DiskLoads { get; private set; }

    internal void AttachLog(Log log) => _log = log;
    private void Error(string message) => (_log ?? Game.CurrentOrNull?.Log)?.Error(message);

    /// <summary>Logs a fault the first time it is seen; the same fault met again (every coin of a bad prefab) stays quiet.</summary>
    internal void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) Error(message);
    }

    public string PathOf(string resource, string extension) =>
        Path.Combine(Root, resource.Replace('\\', '/').TrimStart('/') + extension);

    public bool Exists(string resource, string extension) => IsSafe(resource) && File.Exists(PathOf(resource, extension));

    /// <summary>The scene names there are (the files under scenes/), sorted.</summary>
    public IReadOnlyList<string> SceneNames()
    {
        var dir = Path.Combine(Root, "scenes");
        if (!Directory.Exists(dir)) return [];
        var names = Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(dir, f), null).Replace('\\', '/'))
            .ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public ObjectData? LoadPrefab(string resource)
    {
        var r = ReadPrefab(resource);
        if (r.Problem != null)
        {
            var file = PathOf(resource, ".json");
            ReportOnce("prefab:" + resource, r.Missing ? $"Prefab '{resource}' not found: {file} does not exist."
                : r.Problem == BadPath ? $"Prefab '{resource}' {BadPath}."
                : $"Prefab '{resource}' in {file} is malformed: {r.JsonPath}: {r.Problem}");
        }
        return r.Value;
    }

    internal Loaded<ObjectData> ReadPrefab(string resource)
    {
        if (_prefabs.TryGetValue(resource, out var cached)) return cached;
        DiskLoads++;
        var r = ParsePrefab(resource);
        _prefabs[resource] = r;
        return r;
    }

    // What the start-up check read on other threads, handed in on the store's own thread.
    internal void KeepPrefab(string resource, Loaded<ObjectData> read) => _prefabs.TryAdd(resource, read);
    internal void KeepSprite(string resource, Loaded<Sprite> read) => _sprites.TryAdd(resource, read);
    internal void KeepClip(string resource, Loaded<AudioClip> read) => _clips.TryAdd(resource, read);
    internal void KeepText(string resource, Loaded<string> read) => _texts.TryAdd(resource, read);

    // The Parse methods read a file and touch nothing of the store, so they may run on any thread.
    internal Loaded<ObjectData> ParsePrefab(string resource) =>
        IsSafe(resource) ? ReadJson(PathOf(resource, ".json"), root => ObjectReader.ReadObject(root, "$")) : new(null, null, BadPath);

    public SceneData? LoadScene(string name)
    {
        if (_checkedScenes.Remove(name, out var checkedScene)) return checkedScene;
        DiskLoads++;
        var r = ReadScene(name);
        if (r.Problem == null) return r.Value;
        var file = PathOf("scenes/" + name, ".json");
        Error(r.Missing ? $"Scene '{name}' not found: {file} does not exist."
            : r.Problem == BadPath ? $"Scene '{name}' is not a valid scene name."
            : $"Scene '{name}' in {file} is malformed: {r.JsonPath}: {r.Problem}");
        return null;
    }

    /// <summary>
    /// Keeps a scene the start-up check has read and bound for its first load, so that load neither
    /// reads nor binds it again.
    /// </summary>
    internal void KeepForFirstLoad(SceneData scene) => _checkedScenes[scene.Name] = scene;

    /// <summary>Scenes are read afresh at every load: they are loaded rarely and kept by nobody. Safe on any thread.</summary>
    internal Loaded<SceneData> ReadScene(string name)
    {
        if (!IsSafe(name)) return new(null, null, BadPath);
        return ReadJson(PathOf("scenes/" + name, ".json"), root =>
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(ObjectFileKeys.Objects, out var objs) || objs.ValueKind != JsonValueKind.Array)
                throw new DataException("$.objects", "an array of objects is required");
            var list = new List<ObjectData>();
            int i = 0;
            foreach (var o in objs.EnumerateArray()) list.Add(ObjectReader.ReadObject(o, $"$.objects[{i++}]"));
            return new SceneData { Name = name, Objects = list };
        });
    }

    private static Loaded<T> ReadJson<T>(string file, Func<JsonElement, T> read) where T : class
    {
        if (!File.Exists(file)) return new(null, null, NotThere);
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length == 0) return new(null, "$", "the file is empty");
            // One copy of the whole file that the data may keep, not one per component property.
            JsonElement root;
            using (var doc = JsonDocument.Parse(bytes, JsonOptions)) root = doc.RootElement.Clone();
            return new(read(root), null, null);
        }
        catch (JsonException e)
        {
            return new(null, "$", "not valid JSON: " + e.Message);
        }
        catch (DataException e)
        {
            return new(null, e.JsonPath, e.Problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, "$", "the file cannot be read: " + e.Message);
        }
    }

    public Sprite? LoadSprite(string resource)
    {
        var r = ReadSprite(resource);
        if (r.Problem != null)
        {
            var file = PathOf(resource, ".png");
            ReportOnce("picture:" + resource, r.Missing ? $"Picture '{resource}' not found: {file} does not exist."
                : r.Problem == BadPath ? $"Picture '{resource}' {BadPath}."
                : $"Picture '{resource}' in {file} {r.Problem}.");
        }
        return r.Value;
    }

    /// <summary>A picture that may be missing without that being a fault: null, and nothing logged.</summary>
    public Sprite? TryLoadSprite(string resource) => ReadSprite(resource).Value;

    /// <summary>
    /// Only the header is read here; the pixels are decoded by whoever draws the picture. So the
    /// size bound is checked here, before a picture too large for memory ever reaches a decoder.
    /// </summary>
    internal Loaded<Sprite> ReadSprite(string resource)
    {
        if (_sprites.TryGetValue(resource, out var cached)) return cached;
        DiskLoads++;
        var r = ParseSprite(resource);
        _sprites[resource] = r;
        return r;
    }

    internal Loaded<Sprite> ParseSprite(string resource)
    {
        Loaded<Sprite> r;
        var file = PathOf(resource, ".png");
        if (!IsSafe(resource)) r = new(null, null, BadPath);
        else if (!File.Exists(file)) r = new(null, null, NotThere);
        else
        {
            try
            {
                using var s = File.OpenRead(file);
                Span<byte> head = stackalloc byte[PngHeader.Length];
                int n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                if (!PngHeader.TryRead(head[..n], out int w, out int h, out var why)) r = new(null, null, "is unreadable: " + why);
                else if (PictureLimits.Refusal(w, h) is { } tooLarge) r = new(null, null, "is too large: " + tooLarge);
                else r = new(new Sprite(resource, w, h, PixelsPerUnit) { FilePath = file }, null, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                r = new(null, null, "is unreadable: " + e.Message);
            }
        }
        return r;
    }

    public AudioClip? LoadClip(string resource)
    {
        var r = ReadClip(resource);
        if (r.Problem != null)
        {
            var file = PathOf(resource, ".wav");
            ReportOnce("sound:" + resource, r.Missing ? $"Sound '{resource}' not found: {file} does not exist; it stays silent."
                : r.Problem == BadPath ? $"Sound '{resource}' {BadPath}."
                : $"Sound '{resource}' in {file} {r.Problem}; it stays silent.");
        }
        return r.Value;
    }

    internal Loaded<AudioClip> ReadClip(string resource)
    {
        if (_clips.TryGetValue(resource, out var cached)) return cached;
        DiskLoads++;
        var r = ParseClip(resource);
        _clips[resource] = r;
        return r;
    }

    internal Loaded<AudioClip> ParseClip(string resource)
    {
        Loaded<AudioClip> r;
        var file = PathOf(resource, ".wav");
        if (!IsSafe(resource)) r = new(null, null, BadPath);
        else if (!File.Exists(file)) r = new(null, null, NotThere);
        else if (WavFile.Check(file, out var why) is { } format) r = new(new AudioClip(resource, file, format.LengthSeconds), null, null);
        else r = new(null, null, "is unusable: " + why);
        return r;
    }

    /// <summary>The extension of a text resource: "xml/lang_English" is xml/lang_English.xml.</summary>
    public const string TextExtension = ".xml";

    /// <summary>The most characters a text resource may hold; a language file is a few thousand.</summary>
    public const int MaxTextBytes = 1 << 20;

    /// <summary>
    /// The text of an XML resource packed with the game, read as UTF-8, or null (logged once) when
    /// it is missing, too large or not UTF-8. Paths are matched exactly as given, case included, as
    /// a Linux file system does, so "xml/lang_english" and "xml/lang_English" are two resources.
    /// The text is kept after the first read (the start-up check reads every one), so asking for it
    /// again in play does not touch the disk.
    /// </summary>
    public string? LoadText(string resource)
    {
        var r = ReadText(resource);
        if (r.Problem != null)
        {
            var file = PathOf(resource, TextExtension);
            ReportOnce("text:" + resource, r.Missing ? $"Text '{resource}' not found: {file} does not exist."
                : r.Problem == BadPath ? $"Text '{resource}' {BadPath}."
                : $"Text '{resource}' in {file} {r.Problem}.");
        }
        return r.Value;
    }

    internal Loaded<string> ReadText(string resource)
    {
        if (_texts.TryGetValue(resource, out var cached)) return cached;
        DiskLoads++;
        var r = ParseText(resource);
        _texts[resource] = r;
        return r;
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    internal Loaded<string> ParseText(string resource)
    {
        var file = PathOf(resource, TextExtension);
        if (!IsSafe(resource)) return new(null, null, BadPath);
        if (!File.Exists(file)) return new(null, null, NotThere);
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxTextBytes) return new(null, null, $"is too large: {info.Length} bytes, at most {MaxTextBytes}");
            var bytes = File.ReadAllBytes(file);
            // A byte order mark is allowed and is not part of the text.
            int skip = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            return new(StrictUtf8.GetString(bytes, skip, bytes.Length - skip), null, null);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return new(null, null, "is not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, null, "is unreadable: " + e.Message);
        }
    }

    /// <summary>Resource paths are relative names; nothing may climb out of the content folder.</summary>
    private static bool IsSafe(string resource) =>
        !string.IsNullOrWhiteSpace(resource) && !Path.IsPathRooted(resource) && !resource.Split('/', '\\').Contains("..");
}
