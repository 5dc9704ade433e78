namespace Kivrane.Engine;

/// <summary>
/// Which font the UI is set in and at what size its atlas is made: the first TrueType file of the
/// content's fonts folder, rasterised at <see cref="AtlasSize"/> pixels for the letters
/// <see cref="Codepoints"/> lists. Drawing and headless measuring both start from here, so they
/// agree on the file and on which letters fall back to '?'.
/// </summary>
public static class UiFont
{
    /// <summary>The size the font atlas is rasterised at; UI text is scaled from it.</summary>
    public const int AtlasSize = 64;

    /// <summary>The UI font of this content (null: none, the built-in font is used). A folder that
    /// cannot be read is logged and counts as none.</summary>
    public static string? ContentFile(string resourcesRoot, Log? log)
    {
        try
        {
            var dir = Path.Combine(resourcesRoot, "fonts");
            if (!Directory.Exists(dir)) return null;
            var files = Directory.GetFiles(dir, "*.ttf");
            Array.Sort(files, StringComparer.Ordinal);
            return files.Length > 0 ? files[0] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"The fonts folder cannot be read ({e.Message}); using the built-in font.");
            return null;
        }
    }

    /// <summary>The letters the UI may show: Latin with its extensions, Cyrillic, punctuation, arrows and marks.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(1200);
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++) list.Add(c);
        }
        Range(0x20, 0x7E);     // ASCII
        Range(0xA0, 0xFF);     // Latin-1
        Range(0x100, 0x17F);   // Latin Extended-A
        Range(0x180, 0x24F);   // Latin Extended-B
        // Cyrillic, less the combining number signs (0x483 to 0x489) that no text of ours uses
        // and that do not fit a line of type anyway.
        Range(0x400, 0x482);
        Range(0x48A, 0x4FF);
        Range(0x2000, 0x204F); // general punctuation: dashes, quotes, bullet, ellipsis (not the invisible format marks after)
        Range(0x20A0, 0x20BF); // currency signs
        list.Add(0x2116);      // numero sign
        list.Add(0x2122);      // trade mark
        Range(0x2190, 0x21FF); // arrows
        Range(0x2212, 0x2212); // minus sign
        Range(0x25A0, 0x25FF); // geometric shapes: squares, triangles, circles
        list.Add(0x2605);      // stars
        list.Add(0x2606);
        list.Add(0x2665);      // heart
        list.Add(0x266A);      // note
        list.Add(0x2713);      // check marks and crosses
        list.Add(0x2714);
        list.Add(0x2716);
        list.Add(0x2717);
        list.Add(0x2718);
        return [.. list];
    }
}
