/*
 * Checks how LoadImageFromServer fetches a picture for an owner component and how ImageDecoder
 * refuses what breaks its limits. Addresses are answered from a dictionary, and one that is not in
 * it gets a 404. Most loader tests add a listener, call LoadImage and step frames until the
 * listener is called with a sprite, or with null for a failure; a request whose owner goes away
 * calls nobody. The listener list is emptied after an answer, so each request needs its own
 * listener. The last tests call the decoder directly, without the harness's frames.
 */
using System.Numerics;
using Kivrane.Engine;
using StbImageWriteSharp;

namespace Kivrane.Tests;

public sealed class ImageLoaderTests : IDisposable
{
    private const string Url = "http://127.0.0.1:8085/CountryFlag/Getflag.aspx?country=Chile";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so neither the harness nor the
    /// answers carry over from one test to another.
    /// </summary>
    private readonly GameHarness _h;
    private readonly Dictionary<string, HttpResult> _answers = [];

    public ImageLoaderTests()
    {
        // The dictionary is read when a request arrives, so a test can still add an answer after
        // the harness is built, as long as it does so before the request goes out.
        var http = new FakeHttp
        {
            Handler = url => _answers.TryGetValue(url, out var r) ? r : new HttpResult(false, [], "HTTP 404 Not Found"),
        };
        _h = new GameHarness(http: http);
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// An empty component whose only purpose is to own a request: its game object can be switched
    /// off or destroyed to end that request.
    /// </summary>
    private sealed class Owner : Component;

    private Component NewOwner() => _h.Game.CreateObject("FlagOwner").AddComponent(new Owner());

    /// <summary>
    /// Without given pixels the bytes follow a pattern that wraps at 256, so byte 37 is 259 - 256 =
    /// 3. Given pixels must hold width * height * 4 bytes in RGBA order.
    /// </summary>
    private static byte[] Png(int width, int height, byte[]? rgba = null)
    {
        if (rgba == null)
        {
            rgba = new byte[width * height * 4];
            for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        }
        using var s = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    /// <summary>
    /// One flat grey without alpha. JPEG is lossy, so the test that uses it checks sizes and not
    /// pixel values.
    /// </summary>
    private static byte[] Jpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        Array.Fill(rgb, (byte)200);
        using var s = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, s, 90);
        return s.ToArray();
    }

    /// <summary>Asks for the picture and steps until the listener was called (at most a few frames).</summary>
    private List<Sprite?> Load(byte[]? answer, LoadImageFromServer? loader = null, Component? owner = null, string url = Url)
    {
        // A null answer adds nothing, so the address gets the 404 unless the test has already
        // stored an answer for it.
        if (answer != null) _answers[url] = new HttpResult(true, answer, null);
        var heard = new List<Sprite?>();
        loader ??= new LoadImageFromServer();
        loader._mTextureLoaderEvent.Add(heard.Add);
        loader.LoadImage(url, owner ?? NewOwner(), new Vector2(64, 64));
        _h.StepUntil(() => heard.Count > 0, 30);
        // These frames run on after the first call so that a second call to the listener would
        // show up in the returned list.
        _h.Step(3);
        return heard;
    }

    private int LogLinesAbout(string url) => _h.Game.Log.Lines.Count(l => l.Contains(url, StringComparison.Ordinal));

    [Fact]
    public void APictureArrivesAtItsOwnSizeWithItsPixels()
    {
        // Six pixels of four bytes, row by row. The pixels with alpha 128 and 40 would come back
        // changed if alpha were dropped or multiplied into the colours.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128, 0, 0, 0, 255, 10, 20, 30, 40];

        var heard = Load(Png(3, 2, pixels));

        var sprite = Assert.Single(heard);
        Assert.NotNull(sprite);
        Assert.Equal((3, 2), (sprite.Width, sprite.Height));
        Assert.Equal(pixels, sprite.CopyPixels());
        Assert.Equal(Url, sprite.Resource);
    }

    [Fact]
    public void AJpegPictureArrivesAtItsOwnSize()
    {
        var sprite = Assert.Single(Load(Jpeg(8, 4)));

        Assert.NotNull(sprite);
        Assert.Equal((8, 4), (sprite.Width, sprite.Height));
        // 128 bytes: the three JPEG channels are widened to four, so sprites have one pixel layout
        // whatever the format.
        Assert.Equal(8 * 4 * 4, sprite.CopyPixels()!.Length);
    }

    [Fact]
    public void AFailedDownloadCallsTheListenersOnceWithNoPicture()
    {
        var heard = Load(null);

        // A list holding one null differs from an empty list: the listener was called and told
        // that there is no picture.
        Assert.Equal([null], heard);
    }

    [Fact]
    public void ListenersHearOneAnswerSoTheNextRequestNeedsItsOwn()
    {
        var loader = new LoadImageFromServer();
        var first = Load(Png(2, 2), loader);
        const string second = "http://127.0.0.1:8085/CountryFlag/Getflag.aspx?country=Peru";
        _answers[second] = new HttpResult(true, Png(4, 4), null);

        loader.LoadImage(second, NewOwner(), new Vector2(64, 64));
        // Waits until the second request has really gone out; otherwise the unchanged list below
        // could just mean that nothing was asked.
        Assert.True(_h.StepUntil(() => _h.Http.Asked.Contains(second), 5));
        _h.Step(5);

        Assert.Single(first);
    }

    [Fact]
    public void ARequestWhoseOwnerIsSwitchedOffEndsWithoutAnswer()
    {
        _answers[Url] = new HttpResult(true, Png(2, 2), null);
        var owner = NewOwner();
        var heard = new List<Sprite?>();
        var loader = new LoadImageFromServer();
        loader._mTextureLoaderEvent.Add(heard.Add);

        loader.LoadImage(Url, owner, new Vector2(64, 64));
        // Switched off before any frame has passed, with a good answer ready, so only the owner's
        // state can keep the listener from being called.
        owner.GameObject.SetActive(false);
        _h.Step(10);

        Assert.Empty(heard);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/flag.png")]
    [InlineData("not an address")]
    [InlineData("exception")] // what a failed flag lookup hands on as the address
    public void AnAddressThatCannotBeFetchedIsNeverAskedForAndReachesTheListenersAsAFailure(string url)
    {
        var heard = new List<Sprite?>();
        var loader = new LoadImageFromServer();
        loader._mTextureLoaderEvent.Add(heard.Add);

        loader.LoadImage(url, NewOwner(), new Vector2(64, 64));
        Assert.Empty(heard); // never from inside the call: the caller is still setting up
        Assert.True(_h.StepUntil(() => heard.Count > 0, 5), "the refused address never reached the listeners");
        _h.Step(3);

        Assert.Equal([null], heard);
        // The address is refused before it reaches the HTTP layer, yet the listeners are told and
        // dropped just as after a real answer.
        Assert.DoesNotContain(url, _h.Http.Asked);
        Assert.Equal(0, loader._mTextureLoaderEvent.Count);
    }

    /// <summary>
    /// 64x64 is the size Load passes to LoadImage. It is replaced only when a picture was decoded,
    /// so both failures keep it.
    /// </summary>
    public static TheoryData<string, float, float> SizesAfterALoad => new()
    {
        { "a 3x2 picture", 3, 2 },
        { "a failed download", 64, 64 },
        { "a bad picture", 64, 64 },
    };

    [Theory]
    [MemberData(nameof(SizesAfterALoad))]
    public void ThePicturesOwnSizeReplacesTheStartingSize(string what, float width, float height)
    {
        var loader = new LoadImageFromServer();
        // The names must match the table above; "a failed download" has no case of its own and
        // ends as null, which means a 404.
        byte[]? answer = what switch
        {
            "a 3x2 picture" => Png(3, 2),
            "a bad picture" => "<html>Not found</html>"u8.ToArray(),
            _ => null,
        };

        Load(answer, loader);

        Assert.Equal(new Vector2(width, height), loader.mSizeOfImage);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    [InlineData("switched off before the request")]
    public void ARequestWhoseOwnerGoesAwayIsLetGoWithoutAnswer(string how)
    {
        // Holds the flag request open, so the owner goes away while it is under way and a
        // cancellation can be seen.
        _h.Http.Stalls.Add("Getflag");
        var owner = NewOwner();
        var heard = new List<Sprite?>();
        var loader = new LoadImageFromServer();
        loader._mTextureLoaderEvent.Add(heard.Add);
        if (how == "switched off before the request") owner.GameObject.SetActive(false);

        loader.LoadImage(Url, owner, new Vector2(64, 64));
        _h.Step(3);
        if (how == "destroyed") _h.Game.Destroy(owner.GameObject);
        else owner.GameObject.SetActive(false);
        _h.Step(3);

        Assert.Empty(heard);
        // Two endings are accepted: the request never went out, as may happen when the owner was
        // off from the start, or it went out and was cancelled.
        Assert.True(!_h.Http.Asked.Contains(Url) || _h.Http.Cancelled.Contains(Url), "the request was left open");
    }

    [Fact]
    public void ARequestWithoutAnOwnerIsLoggedAndIgnored()
    {
        var heard = new List<Sprite?>();
        var loader = new LoadImageFromServer();
        loader._mTextureLoaderEvent.Add(heard.Add);

        // Without an owner there is nothing to run the request on, so unlike a refused address
        // this one does not call the listeners; the log line is the only sign.
        loader.LoadImage(Url, null!, new Vector2(64, 64));
        _h.Step(5);

        Assert.Empty(heard);
        Assert.DoesNotContain(Url, _h.Http.Asked);
        Assert.True(_h.Game.Log.Contains("no owner"), string.Join("\n", _h.Game.Log.Lines));
    }

    /// <summary>
    /// Each name selects a case in Bad. "empty" has none and gets the default, a zero-length
    /// answer, and so would a misspelt name.
    /// </summary>
    public static TheoryData<string> BadPictures => ["over the byte cap", "over the side cap", "not a picture", "a GIF", "garbled header", "damaged pixel data", "cut-off PNG", "empty"];

    /// <summary>
    /// Changes the array in place and returns it. XOR with a non-zero value alters every byte from
    /// the given position on.
    /// </summary>
    private static byte[] Garbled(byte[] png, int from)
    {
        for (int i = from; i < png.Length; i++) png[i] ^= 0x5A;
        return png;
    }

    private static byte[] Bad(string kind)
    {
        switch (kind)
        {
            case "over the byte cap":
                // Starts with a valid 1x1 PNG and is one byte over the cap, so its length is what
                // gets it refused.
                var huge = new byte[ImageLimits.Default.MaxBytes + 1];
                Png(1, 1).CopyTo(huge, 0);
                return huge;
            case "over the side cap": return Png(ImageLimits.Default.MaxWidth + 1, 1);
            case "not a picture": return "<html>Not found</html>"u8.ToArray();
            case "a GIF": return "GIF89a\x01\0\x01\0\0\0\0;"u8.ToArray();
            // A PNG has 8 signature bytes, then a chunk's 4-byte length and 4-byte type, so byte
            // 16 is where the width begins. The header chunk takes 4 + 4 + 13 + 4 = 25 bytes and
            // ends at 33; eight more for the next chunk's length and type give the 41 used below.
            case "garbled header": return Garbled(Png(16, 16), from: 16);
            // Past the header and the first chunk's length and type: the compressed pixels.
            case "damaged pixel data": return Garbled(Png(16, 16), from: 41);
            case "cut-off PNG": return Png(16, 16)[..60];
            default: return [];
        }
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void ABadPictureGivesNoPictureAndOneLogLine(string kind)
    {
        int before = LogLinesAbout(Url);

        var heard = Load(Bad(kind));

        Assert.Equal([null], heard);
        // Compared with the count before the load, so earlier lines do not matter, and a failure
        // logged twice would fail as well.
        Assert.Equal(before + 1, LogLinesAbout(Url));
    }

    // ---- the decoder's limits -------------------------------------------------------------------------

    private static readonly ImageLimits Small = new(MaxBytes: 100_000, MaxWidth: 4, MaxHeight: 4, MaxPixels: 12);

    /// <summary>
    /// Limits are inclusive: 4x3 and 3x4 have exactly 12 pixels. 4x4 keeps to both sides but has 16
    /// pixels, while 5x1 and 1x5 have only 5 pixels but one side over 4.
    /// </summary>
    [Theory]
    [InlineData(4, 3, true)]
    [InlineData(3, 4, true)]
    [InlineData(4, 4, false)]
    [InlineData(5, 1, false)]
    [InlineData(1, 5, false)]
    public void TheDecoderRefusesPicturesOverItsPixelLimitsBeforeDecoding(int width, int height, bool accepted)
    {
        var sprite = ImageDecoder.Decode("p", Png(width, height), out var reason, Small);

        Assert.Equal(accepted, sprite != null);
        // A reason is given exactly when there is no sprite.
        Assert.Equal(accepted, reason == null);
    }

    [Fact]
    public void AHugePictureInASmallDownloadIsRefusedWithItsSize()
    {
        // The header of a full-colour 20000x20000 PNG: a few bytes that declare 1.6 GB of pixels.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0x4E, 0x20, 0, 0, 0x4E, 0x20, 8, 6, 0, 0, 0, 0, 0, 0, 0];

        // The data stops after the header and holds no pixels, so a message that names the size
        // shows that the refusal came from the declared width and height alone.
        Assert.Null(ImageDecoder.Decode("p", png, out var reason));
        Assert.Equal("the picture is 20000x20000 pixels, more than the 2048x2048 allowed", reason);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void TheDecoderRefusesMoreBytesThanItsLimit(int slack, bool accepted)
    {
        var png = Png(2, 2);

        // The limit is set from the picture's own length: equal to it is accepted, one byte less
        // is refused. The 2x2 picture is within the other limits of Small, so only the byte count
        // decides.
        var sprite = ImageDecoder.Decode("p", png, out _, Small with { MaxBytes = png.Length + slack });

        Assert.Equal(accepted, sprite != null);
    }
}
