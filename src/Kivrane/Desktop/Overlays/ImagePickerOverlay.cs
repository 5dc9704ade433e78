/*
 * Lists a folder's pictures in the rows of the shared list panel and answers with the path of the
 * one picked. Show takes the listener, builds the panel, and has Load fill the file list, the
 * header line and the empty text before the panel opens. Load ends in Reset, whose refresh calls
 * back into LabelOf and ThumbnailOf for the visible rows, so a picture is decoded only when its
 * row first comes into view. The file list and the thumbnail cache belong to the current folder
 * and are emptied together on each load.
 */
using System.Numerics;
using Kivrane.Engine;
using StbImageSharp;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// The picture picker: the PNG and JPEG files of a folder by name, each row with a small
/// picture of it, and where they come from above the list. A click (or Enter on the top row)
/// answers with the file's path; "Close" and Escape close without an answer. A folder that is
/// not there, or cannot be read, shows an empty list that says so.
/// </summary>
internal sealed class ImagePickerOverlay(DesktopOverlays host) : ListOverlay(host)
{
    public const string Kind = "image-picker";
    private const int ThumbnailBox = 96;
    // Larger files are listed without a small picture: decoding them would stall the frame.
    private const long ThumbnailMaxBytes = 24L << 20;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    private readonly List<string> _files = [];
    /// <summary>
    /// Keyed by full path. A null value means the picture was tried and has no thumbnail, so
    /// scrolling back to it does not read the file again.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _thumbnails = new(StringComparer.Ordinal);
    private string _folder = "";
    private string _empty = "";
    private UIText _info = null!;

    protected override string RootName => "ImagePicker";
    protected override string RowName => "ImagePickerRow_";
    protected override string Title => "Choose a picture";
    protected override int Count => _files.Count;
    protected override string LabelOf(int index) => Path.GetFileName(_files[index]);
    protected override bool HasThumbnails => true;
    protected override string TraceKind => Kind;
    /// <summary>
    /// The row shows only the file name, so the base class's default answer, the label, would lose
    /// the folder.
    /// </summary>
    protected override string AnswerOf(int index) => _files[index];
    protected override string EmptyText => _empty;

    public IReadOnlyList<string> Files => _files;

    public void Show(string folder, Action<string> picked)
    {
        // Comes before the early return, so asking again for the folder already on show hands the
        // pick to the new listener and keeps the scroll position.
        AnswerTo(picked);
        if (IsOpen && folder == _folder)
        {
            Game.Log.Info("The picture picker is open already.");
            return;
        }
        // BuildHeader creates _info during the build, and Load writes to it, so the build must
        // come first.
        Built();
        Load(folder);
        // When the picker is already open on another folder, Load has swapped the rows in place
        // and there is nothing to open.
        if (!IsOpen) Open();
        Host.TraceOpened(Kind, Title, folder);
    }

    protected override void BuildHeader(SceneObject panel, Vector2 at, Vector2 size)
    {
        _info = Kit.Text(panel, "ImagePickerInfo", "", at, size, OverlayStyle.MinSize, color: OverlayStyle.Hint, outline: false);
    }

    private void Load(string folder)
    {
        _folder = folder;
        _files.Clear();
        _thumbnails.Clear();
        string info;
        if (folder.Length == 0 || !Directory.Exists(folder))
        {
            _empty = "This folder is not there, so there is nothing to choose.";
            info = folder.Length == 0 ? "No folder was given" : "Not found: " + Measure.CutFront(folder, 640, OverlayStyle.MinSize);
        }
        else
        {
            info = "Pictures in " + Measure.CutFront(folder, 640, OverlayStyle.MinSize);
            try
            {
                foreach (var f in Directory.EnumerateFiles(folder))
                {
                    var ext = Path.GetExtension(f);
                    foreach (var e in Extensions)
                    {
                        if (string.Equals(ext, e, StringComparison.OrdinalIgnoreCase))
                        {
                            _files.Add(f);
                            break;
                        }
                    }
                }
                // Names that differ only in case compare equal at first; the ordinal comparison of
                // the paths then gives them a fixed order.
                _files.Sort((a, b) =>
                {
                    int c = StringComparer.OrdinalIgnoreCase.Compare(Path.GetFileName(a), Path.GetFileName(b));
                    return c != 0 ? c : StringComparer.Ordinal.Compare(a, b);
                });
                _empty = "There are no PNG or JPEG pictures in this folder.";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The listing can fail partway; dropping what was found so far brings the count to
                // zero, which is what makes the message below appear.
                _files.Clear();
                _empty = "This folder cannot be read, so there is nothing to choose.";
                Game.Log.Warn($"The picture folder {folder} cannot be read: {e.Message}");
            }
        }
        _info.Text = info;
        Reset();
    }

    protected override Sprite? ThumbnailOf(int index)
    {
        var path = _files[index];
        if (_thumbnails.TryGetValue(path, out var s)) return s;
        s = Thumbnail(path);
        _thumbnails[path] = s;
        return s;
    }

    /// <summary>The picture made small (box filter), as pixels the renderer puts on the GPU itself.</summary>
    private Sprite? Thumbnail(string path)
    {
        try
        {
            if (new FileInfo(path).Length > ThumbnailMaxBytes) return null;
            using var stream = File.OpenRead(path);
            var img = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0) return null;
            // The longer side shrinks to 96 and smaller pictures keep their size: 1920 by 1080
            // gives a scale of 0.05, so 96 by 54.
            float scale = Math.Min(1f, (float)ThumbnailBox / Math.Max(img.Width, img.Height));
            // A very thin picture would round to zero: 4000 by 10 scales to 96 by 0.24, which is
            // kept at 1.
            int w = Math.Max(1, (int)MathF.Round(img.Width * scale)), h = Math.Max(1, (int)MathF.Round(img.Height * scale));
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                // The source rows averaged into output row y, end exclusive. With 1080 rows going
                // to 54, row 1 covers 20 to 39. At least one row and one column are taken, so n is
                // never zero in the divisions below.
                int y0 = y * img.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * img.Height / h);
                for (int x = 0; x < w; x++)
                {
                    int x0 = x * img.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * img.Width / w);
                    int r = 0, g = 0, b = 0, a = 0, n = 0;
                    for (int sy = y0; sy < y1; sy++)
                    {
                        int row = sy * img.Width * 4;
                        for (int sx = x0; sx < x1; sx++)
                        {
                            int i = row + sx * 4;
                            r += img.Data[i];
                            g += img.Data[i + 1];
                            b += img.Data[i + 2];
                            a += img.Data[i + 3];
                            n++;
                        }
                    }
                    int o = (y * w + x) * 4;
                    px[o] = (byte)(r / n);
                    px[o + 1] = (byte)(g / n);
                    px[o + 2] = (byte)(b / n);
                    px[o + 3] = (byte)(a / n);
                }
            }
            return new Sprite(path, w, h, Game.Resources.PixelsPerUnit, px);
        }
        catch (Exception e)
        {
            // Any picture the decoder cannot read is listed all the same, without its small picture.
            Game.Log.Warn($"No small picture of {path}: {e.Message}");
            return null;
        }
    }
}
