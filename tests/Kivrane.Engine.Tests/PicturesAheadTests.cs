using Raylib_cs;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// The first scene's pictures decoded off the frame's thread: which ones are picked, that each is
/// handed over once and whole, and that one no frame takes is let go.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PicturesAheadTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private void LoadScene()
    {
        _fx.Picture("pics/sky", 64, 36);
        _fx.Picture("pics/sky-far", 64, 36);
        _fx.Picture("pics/sky-front", 64, 36);
        _fx.Picture("pics/coin", 8, 8);
        _fx.Picture("pics/hidden", 4, 4);
        _fx.Picture("pics/off", 4, 4);
        _fx.Load("""
        [
          { "name": "Sky", "components": [ { "type": "UIImage", "sprite": "pics/sky" }, { "type": "PictureLayers" } ] },
          { "name": "Coin", "components": [ { "type": "SpriteRenderer", "sprite": "pics/coin" } ] },
          { "name": "Hidden", "active": false, "components": [ { "type": "SpriteRenderer", "sprite": "pics/hidden" } ] },
          { "name": "Off", "components": [ { "type": "SpriteRenderer", "sprite": "pics/off", "enabled": false } ] },
          { "name": "Blank", "components": [ { "type": "SpriteRenderer" } ] }
        ]
        """);
    }

    [Fact]
    public void Only_what_live_objects_show_is_picked_with_the_layers_of_their_pictures()
    {
        LoadScene();
        Assert.Equal(["pics/sky", "pics/sky-far", "pics/sky-front", "pics/coin"], PicturesAhead.Shown(_fx.Game).Select(s => s.Resource));
    }

    [Fact]
    public void Each_picture_is_handed_over_once_decoded_at_its_size_and_one_with_a_texture_is_left_alone()
    {
        LoadScene();
        var sky = _fx.Get<UIImage>("Sky").Sprite!;
        var coin = _fx.Get<SpriteRenderer>("Coin").Sprite!;
        var drawn = new object();
        coin.Handle = drawn;
        var downloaded = new Sprite("download", 2, 2, pixels: new byte[16]);

        Assert.Equal(1, PicturesAhead.Begin([sky, coin, downloaded]));
        Assert.Same(drawn, coin.Handle);
        Assert.Null(downloaded.Handle);
        var ahead = Assert.IsType<PicturesAhead>(sky.Handle);
        Assert.True(ahead.TryTake(out var image));
        try
        {
            Assert.Equal((64, 36), (image.Width, image.Height));
            Assert.False(ahead.TryTake(out _));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_picture_no_frame_takes_is_let_go()
    {
        LoadScene();
        var sky = _fx.Get<UIImage>("Sky").Sprite!;
        PicturesAhead.Begin([sky], keptFor: TimeSpan.FromMilliseconds(20));
        var ahead = Assert.IsType<PicturesAhead>(sky.Handle);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!ahead.Claimed && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.True(ahead.Claimed, "the decoded picture was kept past its time");
        // The frame that draws it later decodes it itself.
        Assert.False(ahead.TryTake(out _));
    }
}
