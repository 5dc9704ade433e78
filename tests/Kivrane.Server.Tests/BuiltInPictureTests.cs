/*
 * Sends sixteen simultaneous requests for one picture to a newly started server and compares every
 * body with the file in the source tree. Each case starts its own server, because a shared one
 * might already have read the picture.
 */
using System.Net;

namespace Kivrane.Server.Tests;

/// <summary>
/// The pictures built into the server are read on their first request; requests that all come
/// first at once must each get the whole picture, and one tag for it.
/// </summary>
public sealed class BuiltInPictureTests
{
    [Theory]
    [InlineData(PromotionTests.Folder + "com.tidewick.game.png", "promo/com.tidewick.game.png")]
    [InlineData(AdEndpoints.PicturePrefix + "interstitial/com.mossbell.game.png", "ads/interstitial/com.mossbell.game.png")]
    [InlineData(AdEndpoints.PicturePrefix + "banner/test.png", "ads/banner/test.png")]
    public async Task Requests_that_all_come_first_at_once_get_the_same_whole_picture(string url, string source)
    {
        // Climbs from the test output folder to the one holding Kivrane.slnx. GetDirectoryName
        // gives null above the root, which ends the search with an exception.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kivrane.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree above the tests");
        var expected = await File.ReadAllBytesAsync(Path.Combine(root, "src", "Kivrane.Server", "Content", source));

        // xUnit does not manage a fixture created by hand, so the test must start and dispose it.
        var server = new ServerFixture();
        await server.InitializeAsync();
        try
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
            {
                using var response = await server.Client.GetAsync(url.TrimStart('/'));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                return (Body: await response.Content.ReadAsByteArrayAsync(), Tag: response.Headers.ETag?.Tag);
            }));

            Assert.All(answers, a => Assert.Equal(expected, a.Body));
            // Without this check sixteen missing tags would pass as one distinct value.
            Assert.NotNull(answers[0].Tag);
            Assert.Single(answers.Select(a => a.Tag).Distinct());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
