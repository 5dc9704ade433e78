using Xunit;

namespace Kivrane.Engine.Tests;

[Collection(GameCollection.Name)]
public sealed class ResourceTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public ResourceTests() => _fx.Load("""[ { "name": "Home", "components": [ { "type": "Probe" } ] } ]""", "home");

    public void Dispose() => _fx.Dispose();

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

        Assert.False(_fx.Game.LoadSceneNow("broken"));
        _fx.Game.LoadScene("broken");
        _fx.Run(2);

        Assert.True(_fx.Logged(file, fault), _fx.LogText);
        Assert.Equal("home", _fx.Game.ActiveSceneName);
        Assert.Null(_fx.Game.FindIncludingInactive("A"));
        Assert.Equal(4, _fx.Probe("Home").Updates);
    }

    [Theory]
    [InlineData("""{ "type": "Nope" }""", "$.components[0]: unknown component type 'Nope'")]
    [InlineData("""{ "type": "Rigidbody2D", "wings": 2 }""", "$.components[0].wings: Rigidbody2D has no such property")]
    [InlineData("""{ "type": "Rigidbody2D", "bodyType": "Wobbly" }""", "$.components[0].bodyType:")]
    [InlineData("""{ "type": "Rigidbody2D", "mass": "heavy" }""", "$.components[0].mass:")]
    [InlineData("""{ "type": "BoxCollider2D", "size": "big" }""", "$.components[0].size: an array of numbers is required")]
    [InlineData("""{ "type": "BoxCollider2D", "size": [1, 2, 3] }""", "$.components[0].size: 2 to 2 numbers are required")]
    [InlineData("""{ "type": "Animator", "states": [ { "name": "Run", "speed": 2 } ] }""", "$.components[0].states[0].speed: AnimationStateData has no such property")]
    public void A_scene_object_with_a_bad_component_is_left_out_whole_and_the_file_is_named(string component, string fault)
    {
        var file = _fx.Write("scenes/level.json", $$"""
            { "objects": [
                { "name": "A", "children": [ { "name": "AChild", "components": [ { "type": "Probe" } ] } ], "components": [ {{component}} ] },
                { "name": "Fine", "components": [ { "type": "Probe" } ] } ] }
            """);

        Assert.True(_fx.Game.LoadSceneNow("level"));
        _fx.Run(2);

        Assert.True(_fx.Logged(file, "'A'", fault), _fx.LogText);
        Assert.Null(_fx.Game.FindIncludingInactive("A"));
        Assert.Null(_fx.Game.FindIncludingInactive("AChild"));
        Assert.DoesNotContain(_fx.Events, e => e.Contains("AChild", StringComparison.Ordinal));
        Assert.Equal(2, _fx.Probe("Fine").Updates);
    }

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

        Assert.True(_fx.Logged(prefab, "$.size: unknown key"), _fx.LogText);
        Assert.True(_fx.Logged(scene, "'things/coin' cannot be loaded"), _fx.LogText);
        Assert.Null(_fx.Game.FindIncludingInactive("Coin1"));
        Assert.NotNull(_fx.Game.Find("Fine"));
    }

    [Theory]
    [InlineData("pics/none", null, "Picture 'pics/none' not found", "does not exist")]
    [InlineData("pics/garbage", "this is not a picture", "Picture 'pics/garbage' in", "unreadable")]
    [InlineData("pics/empty", "", "Picture 'pics/empty' in", "unreadable")]
    public void A_missing_or_unreadable_picture_is_named_and_the_object_is_there_without_it(string resource, string? content, string what, string fault)
    {
        if (content != null) _fx.Write(resource + ".png", content);
        Assert.True(_fx.Game.LoadSceneNow(WriteSceneWithSprite(resource)));
        _fx.Run(2);

        Assert.True(_fx.Logged(what, Path.Combine(_fx.ContentDir, resource + ".png"), fault), _fx.LogText);
        var renderer = _fx.Get<SpriteRenderer>("Sign");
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
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.2f), a.WorldSize);
        Assert.Same(a, _fx.Resources.LoadSprite("pics/board"));
        Assert.Null(_fx.Resources.LoadSprite("../outside"));
        Assert.True(_fx.Logged("'../outside' is not a valid resource path"), _fx.LogText);
    }
}
