namespace Kivrane.Engine;

/// <summary>
/// What a game's content must hold for the start-up check: besides every scene (scenes/), every
/// picture and every sound in the content folder, the folders whose JSON files are prefabs and the
/// resources the game's code asks for by name, which no file refers to.
/// </summary>
public sealed record ContentManifest
{
    /// <summary>Folders (relative to the content folder) whose every .json file is a prefab.</summary>
    public IReadOnlyList<string> PrefabFolders { get; init; } = [];
    public IReadOnlyList<string> Scenes { get; init; } = [];
    public IReadOnlyList<string> Prefabs { get; init; } = [];
    public IReadOnlyList<string> Pictures { get; init; } = [];
    public IReadOnlyList<string> Sounds { get; init; } = [];
    /// <summary>Text resources (XML files) the code reads by name.</summary>
    public IReadOnlyList<string> Texts { get; init; } = [];
}
