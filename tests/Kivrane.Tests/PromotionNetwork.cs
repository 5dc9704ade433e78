using Kivrane.Engine;
using StbImageWriteSharp;

namespace Kivrane.Tests;

/// <summary>
/// The advert and content hosts as the promotion loader meets them: a promotion list, one picture
/// per package and the promotion switch, each answered at once, or held back until the test lets
/// the pictures through (a slow host while a dialog is open).
/// </summary>
public sealed class PromotionNetwork : IHttpTransport
{
    public const string ListPath = "/LargeAdsPromo/getPromoDetails.xml";
    public const string PictureFolder = "/LargeAdsPromo/";
    public const string SwitchPath = "/adsserver/get_ads_visibility_status.php";

    private readonly List<TaskCompletionSource<HttpResult>> _held = [];
    private readonly List<string> _asked = [];

    /// <summary>The promotion list's body; null answers the list with an error.</summary>
    public string? List { get; set; } = Promotions("com.tidewick.game", "com.mossbell.game", "com.skerrow.game");
    /// <summary>The promotion switch's answer; null answers it with an error.</summary>
    public string? Switch { get; set; } = "1";
    /// <summary>The width of each package's picture; a package not here has none (404).</summary>
    public Dictionary<string, int> PictureWidths { get; } = new()
    {
        ["com.tidewick.game"] = 200, ["com.mossbell.game"] = 201, ["com.skerrow.game"] = 202, ["com.kivrane.game"] = 203,
    };
    public bool HoldPictures { get; set; }

    public List<string> Asked
    {
        get { lock (_asked) return [.. _asked]; }
    }

    /// <summary>The packages whose picture was asked for, in order.</summary>
    public List<string> PicturesAsked => [.. Asked.Where(u => u.EndsWith(".png", StringComparison.Ordinal)).Select(PackageOf)];

    public static string Promotions(params string[] packages) =>
        "<xml>\n" + string.Concat(packages.Select(p => "<ClickUrl>" + p + "</ClickUrl>\n")) + "</xml>\n";

    public static string PackageOf(string url)
    {
        int start = url.LastIndexOf('/') + 1;
        return url[start..^".png".Length];
    }

    public static byte[] Png(int width, int height = 40)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 5);
        using var s = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    public Task<HttpResult> GetAsync(string url, CancellationToken cancel)
    {
        lock (_asked) _asked.Add(url);
        var path = new Uri(url).AbsolutePath;
        if (path.EndsWith(ListPath, StringComparison.Ordinal)) return Text(List);
        if (path.EndsWith(SwitchPath, StringComparison.Ordinal)) return Text(Switch);
        if (path.Contains(PictureFolder, StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.Ordinal))
        {
            var answer = PictureWidths.TryGetValue(PackageOf(path), out int w)
                ? new HttpResult(true, Png(w), null)
                : new HttpResult(false, [], "HTTP 404 Not Found");
            if (!HoldPictures) return Task.FromResult(answer);
            var held = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            cancel.Register(() => held.TrySetCanceled(cancel));
            // The answer is ready; only its delivery waits for the test.
            lock (_held)
            {
                _held.Add(held);
                _pending[held] = answer;
            }
            return held.Task;
        }
        return Task.FromResult(new HttpResult(false, [], "HTTP 404 Not Found"));
    }

    private readonly Dictionary<TaskCompletionSource<HttpResult>, HttpResult> _pending = [];

    /// <summary>Lets every held picture through.</summary>
    public void ReleasePictures()
    {
        HoldPictures = false;
        List<TaskCompletionSource<HttpResult>> held;
        lock (_held)
        {
            held = [.. _held];
            _held.Clear();
        }
        foreach (var h in held)
        {
            HttpResult answer;
            lock (_held) answer = _pending[h];
            h.TrySetResult(answer);
        }
    }

    private static Task<HttpResult> Text(string? body) => Task.FromResult(body == null
        ? new HttpResult(false, [], "HTTP 500 Internal Server Error")
        : new HttpResult(true, System.Text.Encoding.UTF8.GetBytes(body), null));

    public void Dispose() { }
}
