/*
 * Command-line tool that renders country flags to small PNGs and writes a JSON table from country
 * name to code. Main parses the options, fetches the package with npm unless a folder is given,
 * and hands over to Generate, which checks the version, reads the country list and brings the
 * output folder in line with it. Rasterise draws one SVG oversized and BoxDown shrinks it.
 * WriteSheet optionally paints an overview picture from the finished folder, so it has to run
 * after Generate. Exit codes are 0 for success, 1 for a failure, 2 for bad arguments and 3 when
 * some countries have no flag.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Kivrane.FlagGen;

/// <summary>
/// Draws the score server's flag pictures from the flag-icons package (its 4x3 set) and writes
/// the server's table of country names, one per country of the game's picker.
/// </summary>
public static partial class Program
{
    public const string PackageName = "flag-icons";
    /// <summary>
    /// Used for the npm request, the tarball's file name and CheckVersion, so changing it here
    /// moves all three together.
    /// </summary>
    public const string PackageVersion = "7.5.0";
    /// <summary>
    /// Width and Height keep the 4:3 shape of the source set; Rasterise scales the two axes
    /// separately, so another ratio would stretch the flags.
    /// </summary>
    public const int Width = 64;
    public const int Height = 48;
    public const string NamesFile = "names.json";

    /// <summary>
    /// Both default paths are relative to the current directory, so running without options works
    /// from the folder that contains src.
    /// </summary>
    private const string DefaultCountries = "src/Kivrane/Content/countries/countries.json";
    private const string DefaultOut = "src/Kivrane.Server/Content/flags";

    public static int Main(string[] args)
    {
        string? package = null;
        string countries = DefaultCountries;
        string outDir = DefaultOut;
        string? sheet = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not parsed as an option on the next
            // round. When no value follows, the index stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--package": package = Next(); break;
                    case "--countries": countries = Next(); break;
                    case "--out": outDir = Next(); break;
                    case "--sheet": sheet = Next(); break;
                    default:
                        Console.Error.WriteLine($"Unknown argument {args[i]}. Usage: FlagGen [--package DIR] [--countries FILE] [--out DIR] [--sheet FILE.png]");
                        return 2;
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        // Stays null when the caller supplies a package, so the cleanup below deletes only a
        // folder made by this run.
        string? temp = null;
        try
        {
            if (package is null)
            {
                // Assigned before the download starts, so a half-finished fetch is removed too.
                temp = Path.Combine(Path.GetTempPath(), "kivrane-flaggen-" + Guid.NewGuid().ToString("N"));
                package = FetchPackage(temp);
            }
            int result = Generate(package, countries, outDir);
            // Drawn even when Generate returns 3, showing the flags that do exist; the exit code
            // still reports the gap.
            if (sheet is not null) WriteSheet(outDir, sheet);
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or InvalidOperationException)
        {
            Console.Error.WriteLine("FlagGen failed: " + e.Message);
            return 1;
        }
        finally
        {
            if (temp is not null && Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Packs the pinned version with npm into <paramref name="temp"/> and unpacks it there.</summary>
    private static string FetchPackage(string temp)
    {
        Directory.CreateDirectory(temp);
        var start = new ProcessStartInfo("npm") { WorkingDirectory = temp, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "pack", $"{PackageName}@{PackageVersion}", "--silent" }) start.ArgumentList.Add(a);
        using var npm = Process.Start(start) ?? throw new InvalidOperationException("npm could not be started");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang once npm filled the pipe nobody was reading.
        var stderr = npm.StandardError.ReadToEndAsync();
        npm.StandardOutput.ReadToEnd();
        npm.WaitForExit();
        if (npm.ExitCode != 0) throw new InvalidOperationException($"npm pack failed ({npm.ExitCode}): {stderr.Result.Trim()}");

        // For a package without a scope, npm pack names its file name-version.tgz in the working
        // directory.
        var tarball = Path.Combine(temp, $"{PackageName}-{PackageVersion}.tgz");
        var unpacked = Path.Combine(temp, "unpacked");
        // The extraction below needs its target folder to exist already.
        Directory.CreateDirectory(unpacked);
        using (var file = File.OpenRead(tarball))
        using (var gz = new GZipStream(file, CompressionMode.Decompress))
        {
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        }
        // npm tarballs keep their contents under a top-level folder called package.
        return Path.Combine(unpacked, "package");
    }

    private static int Generate(string package, string countriesFile, string outDir)
    {
        // The version and the country list are both checked before the output folder is touched,
        // so a wrong package or a malformed list changes nothing there.
        CheckVersion(package);
        var svgDir = Path.Combine(package, "flags", "4x3");
        if (!Directory.Exists(svgDir)) throw new IOException($"{svgDir} is missing: is {package} an unpacked {PackageName}?");

        var countries = ReadCountries(countriesFile);
        Directory.CreateDirectory(outDir);
        var written = new HashSet<string>(StringComparer.Ordinal);
        var missing = new List<string>();
        // Several names may share one code, and its flag is drawn once. Ordinal order keeps the
        // run and its messages the same under every culture.
        foreach (var code in countries.Select(c => c.Code).Distinct().Order(StringComparer.Ordinal))
        {
            var svg = Path.Combine(svgDir, code + ".svg");
            if (!File.Exists(svg))
            {
                // Collected rather than thrown, so one run reports all the gaps. The country stays
                // in the names table, but a PNG left from an earlier run is deleted below because
                // its code is not in written.
                missing.Add(code);
                continue;
            }
            WriteIfChanged(Path.Combine(outDir, code + ".png"), Rasterise(svg));
            written.Add(code);
        }

        // A flag dropped from a newer list must not linger in the served set.
        foreach (var stale in Directory.EnumerateFiles(outDir, "*.png"))
        {
            var name = Path.GetFileNameWithoutExtension(stale);
            // Only names of two lower-case letters count as flags: an old "xx.png" goes, while a
            // "sheet.png" in the same folder stays.
            if (CodePattern().IsMatch(name) && !written.Contains(name)) File.Delete(stale);
        }

        WriteIfChanged(Path.Combine(outDir, NamesFile), NamesTable(countries));
        WriteIfChanged(Path.Combine(outDir, "LICENSE-flag-icons.txt"), File.ReadAllBytes(Path.Combine(package, "LICENSE")));
        // Looked for beside the country list, wherever --countries points; its absence gives a
        // warning and leaves the exit code alone.
        var countryLicence = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(countriesFile))!, "LICENSE-country-list.txt");
        if (File.Exists(countryLicence)) WriteIfChanged(Path.Combine(outDir, "LICENSE-country-list.txt"), File.ReadAllBytes(countryLicence));
        else Console.Error.WriteLine($"warning: {countryLicence} not found; the names table goes out without its licence");

        Console.WriteLine($"{written.Count} flags of {Width}x{Height} and {countries.Count} names written to {outDir}");
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"{PackageName} {PackageVersion} has no flag for: {string.Join(", ", missing)}");
            return 3;
        }
        return 0;
    }

    /// <summary>
    /// Applies to a folder passed with --package as well as to a fresh download. An absent name or
    /// version reads as null and fails the comparison.
    /// </summary>
    private static void CheckVersion(string package)
    {
        var manifest = Path.Combine(package, "package.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
        var name = doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() : null;
        var version = doc.RootElement.TryGetProperty("version", out var v) ? v.GetString() : null;
        if (name != PackageName || version != PackageVersion)
            throw new InvalidOperationException($"{package} holds {name} {version}, not {PackageName} {PackageVersion}");
    }

    /// <summary>
    /// ReadCountries makes Code lower case, the form used for the SVG and PNG file names and in the
    /// names table.
    /// </summary>
    public sealed record Country(string Code, string Name);

    /// <summary>The picker's list: objects with an upper-case alpha-2 "code" and a "name".</summary>
    private static List<Country> ReadCountries(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var list = new List<Country>();
        foreach (var entry in doc.RootElement.EnumerateArray())
        {
            var code = entry.GetProperty("code").GetString()?.ToLowerInvariant() ?? "";
            var name = entry.GetProperty("name").GetString() ?? "";
            // "DE" becomes "de" and passes; "DEU", an empty code or a blank name stops the run,
            // because the code goes on to form file names.
            if (!CodePattern().IsMatch(code) || name.Trim().Length == 0)
                throw new InvalidDataException($"{file}: entry {entry} has no two-letter code or no name");
            list.Add(new Country(code, name));
        }
        return list;
    }

    /// <summary>Name to code, in the list's order, as the server reads it.</summary>
    private static byte[] NamesTable(List<Country> countries)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            // The name is the key, so countries that share a code each keep their own entry.
            foreach (var c in countries) json.WriteString(c.Name, c.Code);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Samples per side of each output pixel.</summary>
    public const int Supersample = 10;

    /// <summary>
    /// Draws the SVG without anti-aliasing at ten times the size, then averages each 10x10 block.
    /// Anti-aliasing each shape on its own would leave half-transparent seams where two stripes
    /// meet; this way every sample belongs to exactly one shape and the edges still come out smooth.
    /// </summary>
    public static byte[] Rasterise(string svgFile)
    {
        var doc = XDocument.Load(svgFile);
        // The attribute is inherited, so setting it on the root turns smoothing off for shapes
        // that do not set their own.
        doc.Root!.SetAttributeValue("shape-rendering", "crispEdges");
        // ToString leaves out the XML declaration, so an encoding named in the source file cannot
        // contradict the UTF-8 bytes made here.
        using var source = new MemoryStream(Encoding.UTF8.GetBytes(doc.ToString(SaveOptions.DisableFormatting)));
        using var svg = new SKSvg();
        var picture = svg.Load(source) ?? throw new InvalidDataException($"{svgFile} could not be drawn");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException($"{svgFile} has no size");

        int bigW = Width * Supersample, bigH = Height * Supersample;
        using var big = new SKBitmap(new SKImageInfo(bigW, bigH, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(big))
        {
            canvas.Clear(SKColors.Transparent);
            // Skia applies the later call to the points first: the translation moves the picture's
            // corner to the origin, then the scale fills the bitmap. In the other order the offset
            // would be left unscaled. A 320 x 240 picture is scaled by 2 to reach 640 x 480.
            canvas.Scale(bigW / bounds.Width, bigH / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        // BoxDown finds pixels by assuming exactly four bytes per pixel and no gap between rows.
        if (big.RowBytes != bigW * 4) throw new InvalidOperationException("unexpected row padding");
        var small = BoxDown(big.GetPixelSpan(), bigW, bigH, Supersample);

        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Copies all 64 * 48 * 4 = 12288 bytes in one go, in the same premultiplied RGBA layout
        // that BoxDown returns.
        System.Runtime.InteropServices.Marshal.Copy(small, 0, bitmap.GetPixels(), small.Length);
        using var pixmap = bitmap.PeekPixels();
        using var png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException($"{svgFile}: PNG encoding failed");
        return png.ToArray();
    }

    /// <summary>Averages premultiplied RGBA over n x n blocks, in whole numbers so every run gives the same bytes.</summary>
    public static byte[] BoxDown(ReadOnlySpan<byte> rgba, int w, int h, int n)
    {
        // Whole-number division drops columns and rows beyond the last full block; Rasterise
        // passes exact multiples of n.
        int ow = w / n, oh = h / n, count = n * n;
        var result = new byte[ow * oh * 4];
        for (int oy = 0; oy < oh; oy++)
        {
            for (int ox = 0; ox < ow; ox++)
            {
                // Colour channels can be averaged like alpha because they are premultiplied: a
                // transparent sample adds nothing to the colour.
                for (int ch = 0; ch < 4; ch++)
                {
                    int sum = 0;
                    for (int y = oy * n; y < oy * n + n; y++)
                    {
                        // Index of this channel in the block's first sample of row y; with n = 10,
                        // block 1 of the top row starts at byte 40 + ch.
                        int row = (y * w + ox * n) * 4 + ch;
                        for (int x = 0; x < n; x++) sum += rgba[row + x * 4];
                    }
                    // Adding half the count rounds to nearest. With 50 of 100 samples at 255 the
                    // sum is 12750, and (12750 + 50) / 100 gives 128; a full block gives 255, so
                    // the cast cannot overflow.
                    result[(oy * ow + ox) * 4 + ch] = (byte)((sum + count / 2) / count);
                }
            }
        }
        return result;
    }

    /// <summary>Every written flag, twice its size without smoothing, on grey: for looking them over.</summary>
    private static void WriteSheet(string outDir, string sheetFile)
    {
        // Takes what is in the folder, not just this run's flags, so a sheet saved there as a PNG
        // appears in the next one.
        var files = Directory.EnumerateFiles(outDir, "*.png").Order(StringComparer.Ordinal).ToList();
        const int columns = 12, scale = 2, gap = 6;
        // Rounds up, so 13 files need (13 + 11) / 12 = 2 rows. With no files the sheet is a single
        // 6-pixel strip.
        int rows = (files.Count + columns - 1) / columns;
        var info = new SKImageInfo(columns * (Width * scale + gap) + gap, rows * (Height * scale + gap) + gap);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no raster surface");
        surface.Canvas.Clear(new SKColor(128, 128, 128));
        for (int i = 0; i < files.Count; i++)
        {
            using var image = SKImage.FromEncodedData(files[i]);
            // Cells fill row by row: index 12 returns to x = 6 and moves down to y = 6 + 102 =
            // 108.
            var x = gap + i % columns * (Width * scale + gap);
            var y = gap + i / columns * (Height * scale + gap);
            surface.Canvas.DrawImage(image, SKRect.Create(x, y, Width * scale, Height * scale), new SKSamplingOptions(SKFilterMode.Nearest));
        }
        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(sheetFile, png.ToArray());
        Console.WriteLine($"sheet of {files.Count} flags written to {sheetFile}");
    }

    /// <summary>
    /// Leaves an identical file alone, so its modification time changes only when its content does.
    /// </summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Shared by ReadCountries and the stale-file cleanup, so the codes accepted as input are the
    /// same names that may be deleted later.
    /// </summary>
    [GeneratedRegex("^[a-z]{2}$")]
    private static partial Regex CodePattern();
}
