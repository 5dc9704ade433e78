/*
 * Runs the content check on files written to disk and compares its report with the exact faults
 * expected. The constructor writes a sound set of files, a test then damages, deletes or adds
 * some, and only after that does Check read the folder. Faults come back as problems with a file,
 * a JSON path where there is one, and a message. The tests also pin down what is not reported,
 * since an extra problem fails them as surely as a missing one.
 */
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// The start-up check over a small content folder: a scene that places a piece, the piece a coin;
/// a picture and a sound each, and a picture only the code asks for.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// The sorting order of 3 is there to be found again on the finished object, two prefab
    /// references below the scene.
    /// </summary>
    private const string Coin = """{ "name": "Coin", "components": [ { "type": "SpriteRenderer", "sprite": "pics/coin", "sortingOrder": 3 }, { "type": "AudioSource", "clip": "sounds/ding" } ] }""";
    private const string Piece = """{ "name": "Piece", "children": [ { "name": "Ground", "components": [ { "type": "BoxCollider2D", "size": [2, 1] } ] }, { "name": "Coin", "prefab": "things/coin", "position": [1, 0] } ] }""";

    /// <summary>
    /// The manifest names what code asks for by name, so these entries must exist even if no scene
    /// mentions them. The coin is not listed, yet it is counted and checked with the rest.
    /// </summary>
    private static readonly ContentManifest Manifest = new()
    {
        PrefabFolders = ["things"],
        Scenes = ["home"],
        Prefabs = ["things/piece_1"],
        Pictures = ["pics/sky"],
    };

    private readonly EngineFixture _fx = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so damage done by one case does not reach the
    /// next.
    /// </summary>
    public ContentCheckTests()
    {
        _fx.Picture("pics/coin", 8, 8);
        _fx.Picture("pics/sky", 16, 9);
        _fx.Sound("sounds/ding", 0.1);
        _fx.Prefab("things/coin", Coin);
        _fx.Prefab("things/piece_1", Piece);
        _fx.Scene("home", """[ { "name": "Sky", "components": [ { "type": "SpriteRenderer", "sprite": "pics/sky" } ] }, { "name": "Start", "prefab": "things/piece_1" } ]""");
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Call this after the files have been changed, because the report describes the folder as it
    /// is at that moment.
    /// </summary>
    private ContentReport Check() => ContentCheck.Run(_fx.Resources, Manifest);

    [Fact]
    public void Sound_content_passes_with_every_file_read_once_and_the_objects_made_from_it_later_are_whole()
    {
        var report = Check();

        Assert.True(report.IsClean, string.Join("\n", report.Problems));
        Assert.Equal(6, report.Files); // one scene, two prefabs, two pictures, one sound
        // The scene is loaded for real after the check, to show that a clean report means usable
        // objects. The object is called Start, the name given in the scene, and not Piece as in
        // its prefab.
        Assert.True(_fx.Game.LoadSceneNow("home"));
        var coin = _fx.Obj("Start").Children.Single(c => c.Name == "Coin");
        Assert.Equal("pics/coin", coin.GetComponent<SpriteRenderer>()!.Sprite!.Resource);
        Assert.Equal(3, coin.GetComponent<SpriteRenderer>()!.SortingOrder);
        // Loading must also leave the log empty, so a problem that was merely logged would fail
        // the test.
        Assert.Empty(_fx.Log.Lines);
    }

    /// <summary>
    /// Each case replaces one good file with one that has a single fault. The path counts from zero
    /// and is a bare $ when the file cannot be parsed at all. In the last case the piece names
    /// itself as its own child, which must end as a reported problem and not as endless nesting.
    /// </summary>
    [Theory]
    [InlineData("things/piece_1.json", """{ "name": "Piece", "children": [ { "position": [0, 0] } ] }""", "$.children[0].name", "a string is required")]
    [InlineData("things/piece_1.json", """{ "name": "Piece", "children": [ { "name": "G", "components": [ { "size": [2, 1] } ] } ] }""", "$.children[0].components[0]", "an object with a string 'type' is required")]
    [InlineData("things/piece_1.json", "", "$", "the file is empty")]
    [InlineData("things/piece_1.json", """{ "name": """, "$", "not valid JSON")]
    [InlineData("things/coin.json", """{ "name": "Coin", "components": [ { "type": "SpriteRenderer", "sortingOrder": "high" } ] }""", "$.components[0].sortingOrder", "a whole number is required, not \"high\"")]
    [InlineData("things/coin.json", """{ "name": "Coin", "components": [ { "type": "BoxCollider2D", "isTrigger": 1 } ] }""", "$.components[0].isTrigger", "true or false is required, not 1")]
    [InlineData("things/coin.json", """{ "name": "Coin", "components": [ { "type": "SpriteRenderer", "sprite": "pics/none" } ] }""", "$.components[0].sprite", "the picture 'pics/none' does not exist")]
    [InlineData("things/coin.json", """{ "name": "Coin", "components": [ { "type": "AudioSource", "clip": "sounds/none" } ] }""", "$.components[0].clip", "the sound 'sounds/none' does not exist")]
    [InlineData("things/coin.json", """{ "name": "Coin", "components": [ { "type": "Jetpack" } ] }""", "$.components[0]", "unknown component type 'Jetpack'")]
    [InlineData("scenes/home.json", """{ "objects": [ { "name": "Start", "prefab": "things/none" } ] }""", "$.objects[0].prefab", "the prefab 'things/none' does not exist")]
    [InlineData("things/piece_1.json", """{ "name": "Piece", "children": [ { "name": "Again", "prefab": "things/piece_1" } ] }""", "$.children[0].prefab", "the prefab 'things/piece_1' contains itself")]
    public void A_damaged_file_is_named_with_the_json_path_and_what_is_wrong(string file, string content, string path, string problem)
    {
        _fx.Write(file, content);

        var report = Check();

        // Exactly one problem is allowed, so a fault must not spread to the files that use the
        // damaged one. An empty piece_1, for example, is reported for itself and not again for the
        // scene that places it.
        var p = Assert.Single(report.Problems);
        Assert.Equal((file, path), (p.File, p.JsonPath));
        // File and path must match exactly, but the message only has to contain the expected
        // words, since it may carry more detail.
        Assert.Contains(problem, p.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_bad_file_is_named_in_one_report_with_every_fault_in_it()
    {
        // Three faults in one file show that the check goes on after the first, even into the next
        // component.
        _fx.Write("things/coin.json", """{ "name": "Coin", "components": [ { "type": "SpriteRenderer", "sortingOrder": "high", "color": "red" }, { "type": "AudioSource", "loop": "yes" } ] }""");
        // This prefab is in neither the manifest nor a scene; it is found because it lies in a
        // listed prefab folder.
        _fx.Write("things/piece_2.json", "");
        _fx.Write("pics/coin.png", "not a picture");
        // The file stops at 100 bytes. With 44 bytes of header, 56 bytes of samples remain of the
        // 8000 declared.
        _fx.WriteBytes("sounds/ding.wav", TestFiles.Wav(new() { CutAt = 100 }));
        // Deleting a file that is both in the manifest and used by the scene gives two problems,
        // one for the missing file and one at the place that refers to it. The same holds for
        // piece_1 below.
        File.Delete(Path.Combine(_fx.ContentDir, "pics/sky.png"));
        File.Delete(Path.Combine(_fx.ContentDir, "things/piece_1.json"));

        var report = Check();

        // The list is compared in order: files sorted by path, and the faults of one file in the
        // order they stand in it.
        Assert.Equal(
        [
            "pics/coin.png: the picture is unreadable: not a PNG picture",
            "pics/sky.png: does not exist; the game shows it by name",
            "scenes/home.json at $.objects[0].components[0].sprite: the picture 'pics/sky' does not exist",
            "scenes/home.json at $.objects[1].prefab: the prefab 'things/piece_1' does not exist",
            "sounds/ding.wav: the sound is unusable: cut short: the data chunk declares 8000 bytes of samples, but the file holds only 56",
            "things/coin.json at $.components[0].sortingOrder: a whole number is required, not \"high\"",
            "things/coin.json at $.components[0].color: an array of numbers is required, not \"red\"",
            "things/coin.json at $.components[1].loop: true or false is required, not \"yes\"",
            "things/piece_1.json: does not exist; the game makes it by name",
            "things/piece_2.json at $: the file is empty",
        ], report.Problems.Select(p => p.ToString()));
        // Ten problems fall on seven files, because the scene has two and the coin has three.
        Assert.Equal(7, report.BadFiles);
    }

    [Fact]
    public void A_missing_folder_is_one_clear_fault()
    {
        // The folder is never created. The manifest entries would all be missing too, but the
        // report must hold just the one problem, with the folder itself as the file.
        var report = ContentCheck.Run(new ResourceStore(Path.Combine(_fx.ContentDir, "gone")), Manifest);

        var p = Assert.Single(report.Problems);
        Assert.Equal(Path.Combine(_fx.ContentDir, "gone"), p.File);
        Assert.Contains("does not exist", p.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Pictures_over_the_bound_and_unlisted_files_are_checked_too()
    {
        // Nothing refers to either new file, and the picture lies in a subfolder, so they can only
        // be found by going through the folders. Its sides of 4096 are twice the 2048 allowed.
        _fx.WriteBytes("pics/unused/huge.png", TestFiles.Png(4096, 4096));
        _fx.WriteBytes("sounds/unused.wav", TestFiles.Wav(new() { Format = 2 }));

        var report = Check();

        Assert.Equal(
        [
            "pics/unused/huge.png: the picture is too large: 4096x4096 pixels, more than the 2048x2048 allowed",
            "sounds/unused.wav: the sound is unusable: sample format 2 is not supported (only PCM and 32-bit float)",
        ], report.Problems.Select(p => p.ToString()));
    }
}
