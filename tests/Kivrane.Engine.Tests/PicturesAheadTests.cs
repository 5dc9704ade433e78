/*
 * Checks how pictures are decoded before a frame needs them, by driving PicturesAhead against a
 * small game content folder. Shown picks sprites from the loaded scene, Begin puts a PicturesAhead
 * in the Handle of each sprite it takes on, and TryTake passes the decoded result to one caller.
 * Whoever takes a result owns its Raylib image, which is why the tests unload in finally blocks.
 * Where the exact result matters, it is compared with what TextureCache.Prepare makes of the same
 * file directly.
 */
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

    /// <summary>
    /// Builds one scene holding a case for each rule of the picking: a picture with two layer files
    /// beside it, a plain sprite, an inactive object, a disabled renderer and a renderer with no
    /// sprite at all.
    /// </summary>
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
        // The order counts as well: the layers follow directly after the picture they belong to,
        // and the coin comes after them. Hidden, Off and Blank add nothing to the list.
        Assert.Equal(["pics/sky", "pics/sky-far", "pics/sky-front", "pics/coin"], PicturesAhead.Shown(_fx.Game).Select(s => s.Picture.Resource));
    }

    [Fact]
    public void Each_picture_is_handed_over_once_decoded_at_its_size_and_one_with_a_texture_is_left_alone()
    {
        LoadScene();
        var sky = _fx.Get<UIImage>("Sky").Sprite!;
        var coin = _fx.Get<SpriteRenderer>("Coin").Sprite!;
        var drawn = new object();
        // Any object in Handle marks the sprite as already having its texture, so no real one has
        // to be uploaded here.
        coin.Handle = drawn;
        // This sprite brings its own pixels, 2 x 2 x 4 = 16 bytes, instead of a resource to
        // decode.
        var downloaded = new Sprite("download", 2, 2, pixels: new byte[16]);

        // Of the three sprites only the sky is started, and the returned count says so; the other
        // two must keep the Handle they had.
        Assert.Equal(1, PicturesAhead.Begin([(sky, false), (coin, false), (downloaded, false)]));
        Assert.Same(drawn, coin.Handle);
        Assert.Null(downloaded.Handle);
        var ahead = Assert.IsType<PicturesAhead>(sky.Handle);
        // Nothing waits between Begin and this call, so TryTake must succeed even when the
        // decoding has not finished yet.
        Assert.True(ahead.TryTake(out var picture));
        try
        {
            Assert.Equal((64, 36), (picture.Image.Width, picture.Image.Height));
            Assert.False(ahead.TryTake(out _));
        }
        finally
        {
            Raylib.UnloadImage(picture.Image);
        }
    }

    /// <summary>A picture of <paramref name="width"/> by <paramref name="height"/>, opaque only in the given rows and columns.</summary>
    private string PartlyOpaque(string resource, int width, int height, Range rows, Range columns)
    {
        // The array starts all zero, so texels outside the given ranges stay fully clear and only
        // alpha bytes are set to 255. For rows 40..200 of 200, y0 is 40 and ny is 160.
        var pixels = new byte[width * height * 4];
        var (y0, ny) = rows.GetOffsetAndLength(height);
        var (x0, nx) = columns.GetOffsetAndLength(width);
        for (int y = y0; y < y0 + ny; y++)
            for (int x = x0; x < x0 + nx; x++) pixels[(y * width + x) * 4 + 3] = 255;
        var path = Path.Combine(_fx.ContentDir, resource + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var f = File.Create(path))
            new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
        return path;
    }

    [Fact]
    public void A_picture_made_ready_ahead_is_what_the_frame_would_make_of_it_a_layer_cut_to_its_rows()
    {
        var backdrop = PartlyOpaque("pics/sky", 320, 200, 40..200, 0..320);
        var far = PartlyOpaque("pics/sky-far", 320, 200, 10..20, 0..320);
        PartlyOpaque("pics/sky-front", 320, 200, 190..200, 0..320);
        _fx.Picture("pics/coin", 8, 8);
        _fx.Load("""
        [
          { "name": "Sky", "components": [ { "type": "UIImage", "sprite": "pics/sky" }, { "type": "PictureLayers" } ] },
          { "name": "Coin", "components": [ { "type": "SpriteRenderer", "sprite": "pics/coin" } ] }
        ]
        """);
        var shown = PicturesAhead.Shown(_fx.Game).ToList();
        // The flag beside each picture says whether it is a layer; it becomes Trim on the
        // PicturesAhead, which decides if empty rows are cut off.
        Assert.Equal([("pics/sky", false), ("pics/sky-far", true), ("pics/sky-front", true), ("pics/coin", false)],
            shown.Select(p => (p.Picture.Resource, p.Layer)));
        Assert.Equal(4, PicturesAhead.Begin(shown));

        foreach (var (sprite, path, layer) in new[] { (shown[0].Picture, backdrop, false), (shown[1].Picture, far, true) })
        {
            var ahead = Assert.IsType<PicturesAhead>(sprite.Handle);
            Assert.Equal(layer, ahead.Trim);
            Assert.True(ahead.TryTake(out var got));
            // The expected value is made on the test's own thread from the same file and flag, so
            // any difference comes from the path taken ahead of the frame.
            var own = TextureCache.Prepare(Raylib.LoadImage(path), layer);
            try
            {
                Assert.Equal((own.Opaque, own.Top, own.Height, own.Image.Width, own.Image.Height), (got.Opaque, got.Top, got.Height, got.Image.Width, got.Image.Height));
                // Regions may be null for a picture that is drawn whole; then both sides must be
                // null.
                Assert.Equal(own.Regions?.Solid, got.Regions?.Solid);
                Assert.Equal(own.Regions?.Mixed, got.Regions?.Mixed);
            }
            finally
            {
                Raylib.UnloadImage(own.Image);
                Raylib.UnloadImage(got.Image);
            }
        }
        // The layer keeps only its ten rows with content, opaque; the backdrop is whole, with its empty band found.
        var layerReady = TextureCache.Prepare(Raylib.LoadImage(far), trim: true);
        var whole = TextureCache.Prepare(Raylib.LoadImage(backdrop), trim: false);
        try
        {
            // Only rows 10 to 19 of the far layer have content, so Top is 10 and the image is 10
            // rows high, while Height stays at the uncut 200. What is left has alpha 255
            // throughout, hence Opaque.
            Assert.Equal((true, 10, 200, 10), (layerReady.Opaque, layerReady.Top, layerReady.Height, layerReady.Image.Height));
            Assert.False(whole.Opaque);
            Assert.NotNull(whole.Regions);
        }
        finally
        {
            Raylib.UnloadImage(layerReady.Image);
            Raylib.UnloadImage(whole.Image);
        }
    }

    [Fact]
    public void A_picture_no_frame_takes_is_let_go()
    {
        LoadScene();
        var sky = _fx.Get<UIImage>("Sky").Sprite!;
        PicturesAhead.Begin([(sky, false)], keptFor: TimeSpan.FromMilliseconds(20));
        var ahead = Assert.IsType<PicturesAhead>(sky.Handle);
        // Polls until the result is given up, so the test normally ends soon after the 20 ms; the
        // ten seconds only bound a failing run.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!ahead.Claimed && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        // Nobody called TryTake before this, so Claimed can only have been set by the time limit
        // running out.
        Assert.True(ahead.Claimed, "the decoded picture was kept past its time");
        // The frame that draws it later decodes it itself.
        Assert.False(ahead.TryTake(out _));
    }
}
