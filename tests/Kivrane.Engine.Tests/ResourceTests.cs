/*
 * Checks how scenes, prefabs, pictures and sounds are read from content files, mainly when those
 * files are wrong. A typical test writes a file through EngineFixture, loads it through Game or
 * Resources, and then looks at three things: the result, the log line that must name the file and
 * its fault, and the game, which must carry on. Faults have different reach: a malformed scene is
 * refused whole, a bad component costs its object, and a bad picture costs only the sprite. The
 * Probe component counts updates, which shows that frames kept running.
 */
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel. SceneTests is in the same collection, so
/// the two classes take turns.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ResourceTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    /// <summary>
    /// Gives each case a running scene to fall back on. Home's Probe starts with no updates, so its
    /// count later equals the number of frames run.
    /// </summary>
    public ResourceTests() => _fx.Load("""[ { "name": "Home", "components": [ { "type": "Probe" } ] } ]""", "home");

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The second column holds the fault as it must appear in the log, with a path from the root
    /// "$" down to the bad value. A bare array is refused in a scene file, although the tests hand
    /// bare arrays to _fx.Load and _fx.Scene.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ ", "malformed")]
    [InlineData("", "malformed")]
    [InlineData("[ { \"name\": \"A\" } ]", "$.objects: an array of objects is required")]
    [InlineData("{ \"things\": [] }", "$.objects: an array of objects is required")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"colour\": 1 } ] }", "$.objects[0].colour: unknown key")]
    [InlineData("{ \"objects\": [ { \"name\": 5 } ] }", "$.objects[0].name: a string is required")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"position\": [1] } ] }", "$.objects[0].position: 2 to 3 numbers are required")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"active\": \"yes\" } ] } ] }", "$.objects[0].children[0].active: true or false is required")]
    public void A_malformed_scene_file_is_named_with_its_fault_and_the_game_stays_where_it_was(string content, string fault)
    {
        var file = _fx.Write("scenes/broken.json", content);
        _fx.Run(2);

        // Both ways of loading are tried. LoadSceneNow reports failure by its result, while
        // LoadScene gives none here, so frames have to run before its effect can be judged.
        Assert.False(_fx.Game.LoadSceneNow("broken"));
        _fx.Game.LoadScene("broken");
        _fx.Run(2);

        Assert.True(_fx.Logged(file, fault), _fx.LogText);
        Assert.Equal("home", _fx.Game.ActiveSceneName);
        Assert.Null(_fx.Game.FindIncludingInactive("A"));
        // Two frames before the failed loads and two after give 4. A reloaded home scene would
        // have a new Probe with a lower count.
        Assert.Equal(4, _fx.Probe("Home").Updates);
    }

    /// <summary>
    /// Range messages print both bounds even when they are equal, hence "2 to 2 numbers". Nested
    /// data is covered as well: the fault in an animation state is located by its own index,
    /// states[0].
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Nope" }""", "$.objects[0].components[0]: unknown component type 'Nope'")]
    [InlineData("""{ "type": "Rigidbody2D", "wings": 2 }""", "$.objects[0].components[0].wings: Rigidbody2D has no such property")]
    [InlineData("""{ "type": "Rigidbody2D", "bodyType": "Wobbly" }""", "$.objects[0].components[0].bodyType:")]
    [InlineData("""{ "type": "Rigidbody2D", "mass": "heavy" }""", "$.objects[0].components[0].mass:")]
    [InlineData("""{ "type": "BoxCollider2D", "size": "big" }""", "$.objects[0].components[0].size: an array of numbers is required")]
    [InlineData("""{ "type": "BoxCollider2D", "size": [1, 2, 3] }""", "$.objects[0].components[0].size: 2 to 2 numbers are required")]
    [InlineData("""{ "type": "Animator", "states": [ { "name": "Run", "speed": 2 } ] }""", "$.objects[0].components[0].states[0].speed: AnimationStateData has no such property")]
    public void A_scene_object_with_a_bad_component_is_left_out_whole_and_the_file_is_named(string component, string fault)
    {
        // With $$ a single brace is plain JSON and only the doubled braces insert the component.
        // AChild and its Probe are valid in themselves, so any event from AChild would show that a
        // part of the rejected object had been built.
        var file = _fx.Write("scenes/level.json", $$"""
            { "objects": [
                { "name": "A", "children": [ { "name": "AChild", "components": [ { "type": "Probe" } ] } ], "components": [ {{component}} ] },
                { "name": "Fine", "components": [ { "type": "Probe" } ] } ] }
            """);

        // The load still counts as a success, because only the faulty object and its children are
        // dropped.
        Assert.True(_fx.Game.LoadSceneNow("level"));
        _fx.Run(2);

        Assert.True(_fx.Logged(file, "'A'", fault), _fx.LogText);
        Assert.Null(_fx.Game.FindIncludingInactive("A"));
        Assert.Null(_fx.Game.FindIncludingInactive("AChild"));
        Assert.DoesNotContain(_fx.Events, e => e.Contains("AChild", StringComparison.Ordinal));
        Assert.Equal(2, _fx.Probe("Fine").Updates);
    }

    /// <summary>
    /// In the last case the prefab names itself as its child, so things/coin would contain
    /// things/coin without end. A depth limit has to stop this with a log message instead of a
    /// stack overflow.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "malformed")]
    [InlineData("[ 1, 2 ]", "$: an object is required")]
    [InlineData("{ \"name\": \"Coin\", \"spin\": true }", "$.spin: unknown key")]
    [InlineData("{ \"name\": \"Coin\", \"components\": { \"type\": \"Probe\" } }", "$.components: an array is required")]
    [InlineData("{ \"name\": \"Coin\", \"components\": [ { \"kind\": \"Probe\" } ] }", "$.components[0]: an object with a string 'type' is required")]
    [InlineData("{ \"name\": \"Coin\", \"components\": [ { \"type\": \"Missing\" } ] }", "unknown component type 'Missing'")]
    [InlineData("{ \"name\": \"Coin\", \"children\": [ { \"name\": \"Again\", \"prefab\": \"things/coin\" } ] }", "prefabs nest too deeply")]
    public void A_malformed_prefab_is_named_with_its_fault_and_instantiating_it_gives_nothing(string content, string fault)
    {
        var file = _fx.Prefab("things/coin", content);

        Assert.Null(_fx.Game.Instantiate("things/coin"));
        Assert.Null(_fx.Game.Instantiate("things/coin")); // asking again neither throws nor builds half of it
        _fx.Run(2);

        Assert.True(_fx.Logged(file, fault), _fx.LogText);
        Assert.Null(_fx.Game.FindIncludingInactive("Coin"));
        Assert.Equal(2, _fx.Probe("Home").Updates);
    }

    [Fact]
    public void A_scene_that_places_a_broken_prefab_names_both_files_and_loads_the_rest()
    {
        var prefab = _fx.Prefab("things/coin", "{ \"name\": \"Coin\", \"size\": 3 }");
        var scene = _fx.Write("scenes/level.json", """{ "objects": [ { "name": "Coin1", "prefab": "things/coin" }, { "name": "Fine" } ] }""");

        Assert.True(_fx.Game.LoadSceneNow("level"));

        // Each file is blamed for its own part: the prefab for the unknown key, and the scene for
        // placing a prefab that cannot be loaded.
        Assert.True(_fx.Logged(prefab, "$.size: unknown key"), _fx.LogText);
        Assert.True(_fx.Logged(scene, "'things/coin' cannot be loaded"), _fx.LogText);
        Assert.Null(_fx.Game.FindIncludingInactive("Coin1"));
        Assert.NotNull(_fx.Game.Find("Fine"));
    }

    /// <summary>
    /// Null content means that no file is written and gives "does not exist"; an empty string
    /// writes an empty file, which exists but is "unreadable".
    /// </summary>
    [Theory]
    [InlineData("pics/none", null, "Picture 'pics/none' not found", "does not exist")]
    [InlineData("pics/garbage", "this is not a picture", "Picture 'pics/garbage' in", "unreadable")]
    [InlineData("pics/empty", "", "Picture 'pics/empty' in", "unreadable")]
    public void A_missing_or_unreadable_picture_is_named_and_the_object_is_there_without_it(string resource, string? content, string what, string fault)
    {
        if (content != null) _fx.Write(resource + ".png", content);
        // The argument is evaluated first, so the scene file is on disk by the time LoadSceneNow
        // looks for it.
        Assert.True(_fx.Game.LoadSceneNow(WriteSceneWithSprite(resource)));
        _fx.Run(2);

        Assert.True(_fx.Logged(what, Path.Combine(_fx.ContentDir, resource + ".png"), fault), _fx.LogText);
        var renderer = _fx.Get<SpriteRenderer>("Sign");
        // Unlike a component with a bad property, a renderer without its picture stays on the
        // object, with Sprite null, and the object goes on updating.
        Assert.Null(renderer.Sprite);
        Assert.Equal(2, _fx.Probe("Sign").Updates);
    }

    private string WriteSceneWithSprite(string resource)
    {
        _fx.Scene("signs", $$"""[ { "name": "Sign", "components": [ { "type": "SpriteRenderer", "sprite": "{{resource}}" }, { "type": "Probe" } ] } ]""");
        return "signs";
    }

    [Fact]
    public void A_picture_gets_its_size_from_the_file_and_is_read_once()
    {
        _fx.Picture("pics/board", 50, 20);
        var a = _fx.Resources.LoadSprite("pics/board")!;
        Assert.Equal((50, 20), (a.Width, a.Height));
        // 100 pixels make one world unit: 50 by 20 pixels become 0.5 by 0.2.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.2f), a.WorldSize);
        // The same instance comes back for the same path, so callers share one sprite and must not
        // treat it as their own copy.
        Assert.Same(a, _fx.Resources.LoadSprite("pics/board"));
        // A path that leads out of the content directory is refused as invalid, with a message
        // different from the one for a missing file.
        Assert.Null(_fx.Resources.LoadSprite("../outside"));
        Assert.True(_fx.Logged("'../outside' is not a valid resource path"), _fx.LogText);
    }

    [Fact]
    public void A_bad_field_in_a_prefab_is_logged_once_however_many_objects_are_made_from_it()
    {
        var file = _fx.Prefab("things/coin", """{ "name": "Coin", "components": [ { "type": "SpriteRenderer", "sortingOrder": "high" } ] }""");
        _fx.Scene("row", """[ { "name": "Coin1", "prefab": "things/coin" }, { "name": "Coin2", "prefab": "things/coin" }, { "name": "Fine" } ]""");

        // 30 calls here and two placements in the scene make 32 uses of the broken prefab, yet the
        // fault may appear in one log line only. Otherwise a prefab spawned repeatedly during play
        // would flood the log.
        for (int i = 0; i < 30; i++) Assert.Null(_fx.Game.Instantiate("things/coin"));
        Assert.True(_fx.Game.LoadSceneNow("row"));
        _fx.Run(2);

        var lines = _fx.Log.Lines.Where(l => l.Contains("sortingOrder", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, _fx.LogText);
        Assert.Contains(file, lines[0], StringComparison.Ordinal);
        Assert.Null(_fx.Game.FindIncludingInactive("Coin1"));
        Assert.NotNull(_fx.Game.Find("Fine"));
    }

    /// <summary>
    /// The limit is 2048 on each side, not on the area: 4096x16 has only 65,536 pixels and is
    /// refused, while 2048x2048 has over four million and is accepted. 16x2049 is one pixel too
    /// high.
    /// </summary>
    [Theory]
    [InlineData(20000, 20000, true, false)]  // the header of a full-colour picture of 1.6 GB
    [InlineData(16000, 16000, false, false)] // a real picture, a few kilobytes on disk, 1 GB in memory
    [InlineData(4096, 16, false, false)]
    [InlineData(16, 2049, false, false)]
    [InlineData(2048, 2048, false, true)]
    [InlineData(2048, 1, false, true)]
    public void A_picture_is_bounded_by_the_size_its_header_declares(int width, int height, bool headerOnly, bool accepted)
    {
        var file = _fx.WriteBytes("pics/big.png", TestFiles.Png(width, height, headerOnly));

        var sprite = _fx.Resources.LoadSprite("pics/big");

        if (accepted)
        {
            // The ?. turns a missing sprite into null sizes, so a wrongly refused picture fails
            // this comparison instead of throwing.
            Assert.Equal((width, height), (sprite?.Width, sprite?.Height));
            Assert.Empty(_fx.Log.Lines);
        }
        else
        {
            Assert.Null(sprite);
            // The message must give the declared size and the limit, for instance 4096x16 and
            // 2048x2048, so that the picture's maker knows what to change.
            Assert.True(_fx.Logged("Picture 'pics/big'", file, "too large", $"{width}x{height}", "2048x2048"), _fx.LogText);
        }
    }

    /// <summary>
    /// "samples before the format" expects the same message as a missing format chunk: the samples
    /// cannot be judged until the format is known, so 'fmt ' has to come before 'data'.
    /// </summary>
    [Theory]
    [InlineData("cut short", "cut short")]
    [InlineData("cut inside the header", "ends inside")]
    [InlineData("empty", "empty")]
    [InlineData("not RIFF", "not a RIFF file")]
    [InlineData("not WAVE", "not a WAVE")]
    [InlineData("no format", "no 'fmt ' chunk")]
    [InlineData("samples before the format", "no 'fmt ' chunk")]
    [InlineData("short format", "the 'fmt ' chunk is 12 bytes")]
    [InlineData("compressed", "sample format 2")]
    [InlineData("no channels", "0 channels")]
    [InlineData("no sample rate", "sample rate of 0")]
    [InlineData("12 bits", "12 bits")]
    [InlineData("wrong block alignment", "block alignment")]
    [InlineData("wrong byte rate", "byte rate")]
    [InlineData("half a block", "whole number")]
    [InlineData("no samples chunk", "no 'data' chunk")]
    [InlineData("no samples", "no samples")]
    public void A_damaged_sound_is_named_with_what_is_wrong_and_gives_no_clip(string damage, string fault)
    {
        // Starts from a whole sound and spoils it in one respect. A plain WAV header is 44 bytes,
        // so 30 cuts inside it and 44 + 4000 cuts inside the samples. 7999 bytes cannot be split
        // into 2-byte blocks. With 0 channels or a rate of 0 a second field is set too, and the
        // message must still be about the first. An unknown name throws, so a misspelt case cannot
        // pass unnoticed.
        var wav = damage switch
        {
            "cut short" => TestFiles.Wav(new() { CutAt = 44 + 4000 }),
            "cut inside the header" => TestFiles.Wav(new() { CutAt = 30 }),
            "empty" => [],
            "not RIFF" => TestFiles.Wav(new() { Riff = "RIFX" }),
            "not WAVE" => TestFiles.Wav(new() { Wave = "AVI " }),
            "no format" => TestFiles.Wav(new() { NoFormat = true }),
            "samples before the format" => TestFiles.Wav(new() { DataBeforeFormat = true }),
            "short format" => TestFiles.Wav(new() { FmtSize = 12 }),
            "compressed" => TestFiles.Wav(new() { Format = 2 }),
            "no channels" => TestFiles.Wav(new() { Channels = 0, BlockAlign = 2 }),
            "no sample rate" => TestFiles.Wav(new() { Rate = 0, ByteRate = 16000 }),
            "12 bits" => TestFiles.Wav(new() { Bits = 12, BlockAlign = 2 }),
            "wrong block alignment" => TestFiles.Wav(new() { BlockAlign = 3 }),
            "wrong byte rate" => TestFiles.Wav(new() { ByteRate = 1000 }),
            "half a block" => TestFiles.Wav(new() { DataBytes = 7999 }),
            "no samples chunk" => TestFiles.Wav(new() { NoData = true }),
            "no samples" => TestFiles.Wav(new() { DataBytes = 0 }),
            _ => throw new ArgumentException(damage),
        };
        var file = _fx.WriteBytes("sounds/ding.wav", wav);

        Assert.Null(_fx.Resources.LoadClip("sounds/ding"));
        Assert.True(_fx.Logged("Sound 'sounds/ding'", file, fault), _fx.LogText);
    }

    /// <summary>
    /// RIFF chunks of odd length are followed by a padding byte; a reader that skips only the
    /// declared length would miss the next chunk by one. The 18-byte format chunk likewise requires
    /// skipping by the declared size and not by a fixed 16.
    /// </summary>
    [Theory]
    [InlineData("mono 16-bit", 0.5)]
    [InlineData("stereo 8-bit", 0.5)]
    [InlineData("float", 0.25)]
    [InlineData("a chunk of odd length before the samples", 0.5)]
    [InlineData("a longer format chunk", 0.5)]
    public void A_sound_that_is_whole_is_taken_with_its_length(string kind, double seconds)
    {
        // DataBytes is left alone throughout, so the length depends on the block size. Stereo
        // 8-bit uses 2 bytes per block like mono 16-bit and lasts 0.5 seconds; 32-bit float uses
        // 4, so the same data lasts 0.25.
        var wav = kind switch
        {
            "mono 16-bit" => TestFiles.Wav(new()),
            "stereo 8-bit" => TestFiles.Wav(new() { Channels = 2, Bits = 8 }),
            "float" => TestFiles.Wav(new() { Format = 3, Bits = 32 }),
            "a chunk of odd length before the samples" => TestFiles.Wav(new() { ExtraChunk = true }),
            "a longer format chunk" => TestFiles.Wav(new() { FmtSize = 18 }),
            _ => throw new ArgumentException(kind),
        };
        _fx.WriteBytes("sounds/ding.wav", wav);

        var clip = _fx.Resources.LoadClip("sounds/ding");

        Assert.True(clip != null, _fx.LogText);
        // Compared to six decimal places, since the length is a computed fraction.
        Assert.Equal(seconds, clip.Length, 6);
        Assert.Empty(_fx.Log.Lines);
    }
}
