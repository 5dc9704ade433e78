using System.Diagnostics;

namespace Kivrane.Engine;

/// <summary>
/// Reads a whole content folder once, as the game starts, so that a broken file stops the game
/// at once with its name instead of leaving a hole in the world an hour later. Every scene and
/// prefab must parse and bind its components' fields with the right types (no object is made),
/// every picture, sound and prefab a file names must exist and be usable, every picture and sound
/// in the folder must be sound, every XML text (language file) UTF-8 and well-formed, and so must
/// everything the game asks for by name. Pictures and
/// sounds are judged from their headers. The store keeps what was read: the first objects made
/// afterwards, the first scene among them, do not read or bind those files again.
/// <para>
/// Reading and parsing the files is most of the work and needs nothing of the store, so
/// <see cref="Begin"/> does it on all cores while the caller sets other things up; only
/// <see cref="Finish"/>, on the caller's thread, fills the store and binds the components.
/// </para>
/// </summary>
public sealed class ContentCheck
{
    private readonly ResourceStore _store;
    // Set on the reading thread before anything reads it; Finish sees it once the reading is done.
    private ContentManifest _manifest = null!;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Task<Reading> _reading;
    private readonly List<ContentProblem> _problems = [];
    private readonly Dictionary<string, bool> _prefabDone = new(StringComparer.Ordinal);
    private readonly HashSet<string> _files = new(StringComparer.Ordinal);

    /// <summary>
    /// What the files gave, read off the caller's thread: each kind as its names and, at the same
    /// place, what reading them gave. Plain arrays rather than lists of pairs: lists and queries
    /// over pairs are compiled at their first use, on the start's path.
    /// </summary>
    private sealed class Reading
    {
        public string? Fault { get; set; }
        public List<string> MissingFolders { get; } = [];
        public string[] SceneNames { get; set; } = [];
        public ResourceStore.Loaded<SceneData>[] Scenes { get; set; } = [];
        public string[] PrefabNames { get; set; } = [];
        public ResourceStore.Loaded<ObjectData>[] Prefabs { get; set; } = [];
        public string[] PictureNames { get; set; } = [];
        public ResourceStore.Loaded<Sprite>[] Pictures { get; set; } = [];
        public string[] SoundNames { get; set; } = [];
        public ResourceStore.Loaded<AudioClip>[] Sounds { get; set; } = [];
        public List<TextRead> Texts { get; } = [];
    }

    private sealed record TextRead(string Resource, ResourceStore.Loaded<string> Text, string? XmlProblem);

    private ContentCheck(ResourceStore store, Func<ContentManifest> manifest)
    {
        _store = store;
        _reading = Task.Run(() =>
        {
            // The game's lists of names take a while to make, and only the prefab folders among
            // them are needed before the files are read: the rest waits for the judging.
            var making = Task.Run(manifest);
            return Read(making);
        });
    }

    /// <summary>Starts reading the folder on other threads; nothing of the store changes until <see cref="Finish"/>.</summary>
    public static ContentCheck Begin(ResourceStore store, ContentManifest manifest) => new(store, () => manifest);

    /// <summary>As <see cref="Begin(ResourceStore, ContentManifest)"/>, with the manifest made beside the reading.</summary>
    public static ContentCheck Begin(ResourceStore store, Func<ContentManifest> manifest) => new(store, manifest);

    public static ContentReport Run(ResourceStore store, ContentManifest manifest) => Begin(store, manifest).Finish();

    /// <summary>Waits for the reading, then binds and judges everything; call once, on the thread that owns the store.</summary>
    public ContentReport Finish()
    {
        var held = Stopwatch.StartNew();
        var r = _reading.GetAwaiter().GetResult();
        if (r.Fault != null) _problems.Add(new ContentProblem(_store.Root, "", r.Fault));
        else Judge(r);
        // Stable: the faults of one file stay in the order they were met in it.
        var problems = _problems.Count == 0 ? [] : _problems.OrderBy(p => p.File, StringComparer.Ordinal).ToList();
        return new ContentReport(_store.Root, problems, _files.Count, _clock.Elapsed, held.Elapsed);
    }

    private Reading Read(Task<ContentManifest> making)
    {
        var r = new Reading();
        var root = _store.Root;
        try
        {
            if (!Directory.Exists(root))
            {
                _manifest = making.GetAwaiter().GetResult();
                r.Fault = "the content folder does not exist";
                return r;
            }
            // Few and small, and the XML reader's first use is slow: beside the rest.
            var texts = Task.Run(() =>
            {
                var list = new List<TextRead>();
                foreach (var t in Resources(root, ResourceStore.TextExtension))
                {
                    var text = _store.ParseText(t);
                    list.Add(new TextRead(t, text, text.Value is { } v ? XmlProblem(v) : null));
                }
                return list;
            });
            var scenes = r.SceneNames = [.. _store.SceneNames()];
            var pictures = r.PictureNames = [.. Resources(root, ".png")];
            var sounds = r.SoundNames = [.. Resources(root, ".wav")];
            _manifest = making.GetAwaiter().GetResult();
            var prefabList = new List<string>();
            foreach (var folder in _manifest.PrefabFolders)
            {
                var dir = Path.Combine(root, folder);
                if (Directory.Exists(dir)) prefabList.AddRange(Resources(dir, ".json"));
                else r.MissingFolders.Add(folder);
            }
            var prefabs = r.PrefabNames = [.. prefabList];
            var sceneData = r.Scenes = new ResourceStore.Loaded<SceneData>[scenes.Length];
            var prefabData = r.Prefabs = new ResourceStore.Loaded<ObjectData>[prefabs.Length];
            var pictureData = r.Pictures = new ResourceStore.Loaded<Sprite>[pictures.Length];
            var soundData = r.Sounds = new ResourceStore.Loaded<AudioClip>[sounds.Length];
            Parallel.For(0, scenes.Length + prefabs.Length + pictures.Length + sounds.Length, k =>
            {
                if (k < scenes.Length) sceneData[k] = _store.ReadScene(scenes[k]);
                else if ((k -= scenes.Length) < prefabs.Length) prefabData[k] = _store.ParsePrefab(prefabs[k]);
                else if ((k -= prefabs.Length) < pictures.Length) pictureData[k] = _store.ParseSprite(pictures[k]);
                else soundData[k - pictures.Length] = _store.ParseClip(sounds[k - pictures.Length]);
            });
            r.Texts.AddRange(texts.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _manifest ??= making.GetAwaiter().GetResult();
            r.Fault = "the content folder cannot be read: " + e.Message;
        }
        return r;
    }

    private void Judge(Reading r)
    {
        for (int i = 0; i < r.Prefabs.Length; i++) _store.KeepPrefab(r.PrefabNames[i], r.Prefabs[i]);
        for (int i = 0; i < r.Pictures.Length; i++) _store.KeepSprite(r.PictureNames[i], r.Pictures[i]);
        for (int i = 0; i < r.Sounds.Length; i++) _store.KeepClip(r.SoundNames[i], r.Sounds[i]);

        for (int i = 0; i < r.Scenes.Length; i++) CheckScene(r.SceneNames[i], r.Scenes[i]);
        foreach (var name in _manifest.Scenes)
        {
            if (!_store.Exists("scenes/" + name, ".json")) Add($"scenes/{name}.json", "", "does not exist; the game loads this scene by name");
        }
        foreach (var folder in r.MissingFolders) Add(folder.TrimEnd('/') + "/", "", "the folder of prefabs does not exist");
        foreach (var resource in r.PrefabNames) CheckPrefab(resource);
        foreach (var p in _manifest.Prefabs)
        {
            if (_store.Exists(p, ".json")) CheckPrefab(p);
            else Add(p + ".json", "", "does not exist; the game makes it by name");
        }
        foreach (var resource in r.PictureNames) CheckPicture(resource);
        foreach (var p in _manifest.Pictures)
        {
            if (!_store.Exists(p, ".png")) Add(p + ".png", "", "does not exist; the game shows it by name");
        }
        foreach (var resource in r.SoundNames) CheckSound(resource);
        foreach (var s in _manifest.Sounds)
        {
            if (!_store.Exists(s, ".wav")) Add(s + ".wav", "", "does not exist; the game plays it by name");
        }
        foreach (var (resource, text, xml) in r.Texts)
        {
            _store.KeepText(resource, text);
            var file = resource + ResourceStore.TextExtension;
            _files.Add(file);
            if (text.Problem != null) Add(file, "", "the text " + text.Problem);
            else if (xml != null) Add(file, "", "the XML " + xml);
        }
        foreach (var t in _manifest.Texts)
        {
            if (!_store.Exists(t, ResourceStore.TextExtension)) Add(t + ResourceStore.TextExtension, "", "does not exist; the game reads it by name");
        }
    }

    /// <summary>Why a text is not a well-formed XML document, or null when it is. Nothing is fetched or expanded.</summary>
    private static string? XmlProblem(string text)
    {
        var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = System.Xml.XmlReader.Create(new StringReader(text), settings);
            while (reader.Read()) { }
            return null;
        }
        catch (System.Xml.XmlException e)
        {
            return "is not well-formed: " + e.Message;
        }
    }

    /// <summary>Resource paths of the files with this extension under a folder, in a fixed order.</summary>
    private List<string> Resources(string dir, string extension)
    {
        var list = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories))
            list.Add(Path.ChangeExtension(Path.GetRelativePath(_store.Root, f), null).Replace('\\', '/'));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private void Add(string file, string jsonPath, string problem) => _problems.Add(new ContentProblem(file, jsonPath, problem));

    private void CheckScene(string name, ResourceStore.Loaded<SceneData> r)
    {
        var file = $"scenes/{name}.json";
        _files.Add(file);
        if (r.Value is not { } scene)
        {
            Add(file, r.JsonPath ?? "", r.Problem ?? "cannot be read");
            return;
        }
        int before = _problems.Count;
        for (int i = 0; i < scene.Objects.Count; i++) CheckObject(scene.Objects[i], file, $"$.objects[{i}]");
        if (_problems.Count == before) _store.KeepForFirstLoad(scene);
    }

    private void CheckPrefab(string resource)
    {
        if (_prefabDone.ContainsKey(resource)) return;
        // False while its own content is walked: meeting it again then is a loop.
        _prefabDone[resource] = false;
        var file = resource + ".json";
        _files.Add(file);
        var r = _store.ReadPrefab(resource);
        if (r.Value is { } data) CheckObject(data, file, "$");
        else Add(file, r.Missing ? "" : r.JsonPath ?? "", r.Problem ?? "cannot be read");
        _prefabDone[resource] = true;
    }

    private void CheckObject(ObjectData d, string file, string path)
    {
        if (d.Prefab is { } prefab)
        {
            var r = _store.ReadPrefab(prefab);
            if (r.Value == null && r.JsonPath == null) Add(file, path + ".prefab", $"the prefab '{prefab}' {r.Problem}");
            else if (_prefabDone.TryGetValue(prefab, out bool done) && !done)
                Add(file, path + ".prefab", $"the prefab '{prefab}' contains itself (prefabs may not nest in a loop)");
            // A prefab with faults of its own is named in its own file, not in every file that places it.
            else CheckPrefab(prefab);
        }
        var faults = new List<DataException>();
        for (int i = 0; i < d.Components.Count; i++) _store.Components.Check(d.Components[i], _store, $"{path}.components[{i}]", faults);
        foreach (var e in faults) Add(file, e.JsonPath, e.Problem);
        for (int i = 0; i < d.Children.Count; i++) CheckObject(d.Children[i], file, $"{path}.children[{i}]");
    }

    private void CheckPicture(string resource)
    {
        _files.Add(resource + ".png");
        var r = _store.ReadSprite(resource);
        if (r.Problem != null) Add(resource + ".png", "", "the picture " + r.Problem);
    }

    private void CheckSound(string resource)
    {
        _files.Add(resource + ".wav");
        var r = _store.ReadClip(resource);
        if (r.Problem != null) Add(resource + ".wav", "", "the sound " + r.Problem);
    }
}
