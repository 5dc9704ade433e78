/*
 * Builds the third-party notices of a published build from its deps.json and the package metadata
 * in the NuGet cache. One pass over the libraries collects package entries, the names of the
 * licence texts needed, and the licence files that packages carry themselves. Problems are
 * gathered along the way, so a single run reports them together. Only when there are none is the
 * notices file put together, in the order packages, licence texts, carried files. Long carried
 * files are written to licenses/ during the pass itself, and the notices only point to them.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Kivrane.Packaging;

/// <summary>
/// THIRD-PARTY-NOTICES.txt for a published build: every NuGet package and runtime pack the
/// build's deps.json names, with its licence as its own metadata declares it, its copyright and
/// authors, and the licence texts themselves. A package whose licence cannot be shown is a
/// refusal (1) that names it, so that a new dependency cannot ship without its notice.
/// </summary>
public static class Notices
{
    /// <summary>Writes the notices (and licenses/ for the long ones) into outDir; 0, or 1 with the reasons on log.</summary>
    public static int Write(string depsFile, string outDir, string product, string licenceTexts, string cache, TextWriter log)
    {
        // What a package carries besides its own code, said once where the package is listed.
        var carries = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Raylib-cs"] = "It carries the native raylib library (libraylib.so, raylib.dll), under raylib's zlib licence.",
            ["SQLitePCLRaw.lib.e_sqlite3"] = "It carries the native SQLite library (libe_sqlite3.so, e_sqlite3.dll); SQLite itself is in the public domain.",
        };
        // Packages whose metadata declares no licence, with what is known of it instead.
        var undeclared = new Dictionary<string, (string Note, string[] Texts)>(StringComparer.OrdinalIgnoreCase)
        {
            // Each name in the array is later read as NAME.txt from the licenceTexts folder, so a
            // new entry here needs its text files there too.
            ["StbImageWriteSharp"] = ("The package declares no licence. It is a C# port of stb_image_write, which its author offers "
                + "under either the MIT licence or the Unlicense (public domain), at the user's choice.", ["MIT", "Unlicense"]),
        };

        using var deps = JsonDocument.Parse(File.ReadAllText(depsFile));
        var entries = new List<(string Id, string Version, string Licence, string Holders, string Project, string? Extra)>();
        // A licence shared by many packages is printed once, and the ordinal order keeps the
        // output the same from run to run.
        var texts = new SortedSet<string>(StringComparer.Ordinal);
        var ownFiles = new List<(string Title, string Text)>();
        var seenFileTexts = new HashSet<string>(StringComparer.Ordinal);
        var failures = new List<string>();
        Directory.CreateDirectory(Path.Combine(outDir, "licenses"));

        foreach (var lib in deps.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = lib.Value.GetProperty("type").GetString();
            // Other library types, such as the build's own projects, need no third-party notice.
            if (type is not ("package" or "runtimepack")) continue;
            var name = lib.Name;
            // For example, "runtimepack.Some.Pack/1.2.3" loses its prefix and is then split at the
            // slash into the id "Some.Pack" and the version "1.2.3", which is how the cache names
            // it.
            if (name.StartsWith("runtimepack.", StringComparison.Ordinal)) name = name["runtimepack.".Length..];
            var slash = name.IndexOf('/', StringComparison.Ordinal);
            var (id, version) = (name[..slash], name[(slash + 1)..]);
            // The NuGet cache keeps its package folders in lower case, which matters on a
            // case-sensitive file system; the id keeps its own case for display.
            var folder = Path.Combine(cache, id.ToLowerInvariant(), version);
            var nuspecFile = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.nuspec").FirstOrDefault() : null;
            if (nuspecFile == null)
            {
                failures.Add($"{id} {version}: not found in {cache}");
                continue;
            }
            // Elements are matched by local name because the XML namespace of a nuspec differs
            // between schema versions.
            var meta = XDocument.Load(nuspecFile).Root!.Elements().First(e => e.Name.LocalName == "metadata");
            // Gives null when the element is absent but an empty string when it is blank, hence
            // the length checks on the next fields.
            string? Field(string n) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == n)?.Value.Trim();
            var licence = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
            var holders = string.Join("\n  ", new[] { Field("copyright") is { Length: > 0 } c ? "Copyright: " + c : null, Field("authors") is { Length: > 0 } a ? "Authors: " + a : null }.OfType<string>());
            string shown;
            string? extra = carries.GetValueOrDefault(id);
            // A licence declared in the metadata as an expression or a file wins over the
            // undeclared table, which is consulted only when neither is found.
            if (licence?.Attribute("type")?.Value == "expression")
            {
                shown = licence.Value.Trim();
                // Splits a licence expression into its identifiers: "(MIT OR Apache-2.0)" gives
                // MIT, OR and Apache-2.0, so MIT.txt and Apache-2.0.txt must both exist. Brackets
                // and spaces fall outside the pattern. An exception named after WITH needs a text
                // of its own as well.
                foreach (Match m in Regex.Matches(shown, @"[A-Za-z0-9.\-+]+"))
                {
                    if (m.Value is "OR" or "AND" or "WITH") continue;
                    if (!File.Exists(Path.Combine(licenceTexts, m.Value + ".txt"))) failures.Add($"{id} {version}: no text for the licence {m.Value} under packaging/licenses");
                    // A name whose text is missing is added too, which does no harm: the failure
                    // recorded above ends the run before the texts are read.
                    texts.Add(m.Value);
                }
            }
            else if (licence?.Attribute("type")?.Value == "file")
            {
                shown = $"its own licence ({licence.Value.Trim()}, below)";
            }
            else if (undeclared.TryGetValue(id, out var known))
            {
                shown = string.Join(" OR ", known.Texts) + " (see the note)";
                // A package can have both a remark in carries and a note here, so the two are
                // joined rather than one replacing the other.
                extra = extra == null ? known.Note : extra + " " + known.Note;
                foreach (var t in known.Texts) texts.Add(t);
            }
            else
            {
                failures.Add($"{id} {version}: its metadata declares no licence; add what is known of it to tools/Packaging/Notices.cs");
                continue;
            }
            // The files a package carries about its licence are passed on as they are, once each.
            foreach (var file in Directory.GetFiles(folder).Where(f => Regex.IsMatch(Path.GetFileName(f), "^(licen[cs]e|third-party-notices)", RegexOptions.IgnoreCase)).Order(StringComparer.Ordinal))
            {
                var text = File.ReadAllText(file).Trim();
                // Compared by trimmed content, not by file name, so when several packages carry
                // the same text it is listed under the first one met.
                if (!seenFileTexts.Add(text)) continue;
                // The limit counts characters, and a text of exactly 8192 still goes inline.
                if (text.Length > 8192)
                {
                    // The runtime's own notices run to tens of thousands of lines' worth; they get a file each.
                    var target = $"{id}-{Path.GetFileNameWithoutExtension(file).ToUpperInvariant()}.txt";
                    // The package id in the file name keeps apart the files of different packages,
                    // which often share a name such as LICENSE.
                    File.WriteAllText(Path.Combine(outDir, "licenses", target), text + "\n");
                    ownFiles.Add(($"{id} {version}: {Path.GetFileName(file)}", $"(in licenses/{target})"));
                }
                else ownFiles.Add(($"{id} {version}: {Path.GetFileName(file)}", text));
            }
            entries.Add((id, version, shown, holders, Field("projectUrl") ?? "", extra));
        }

        // This check must stay ahead of the assembly below, which reads the licence texts without
        // testing again that they exist.
        if (failures.Count > 0)
        {
            foreach (var f in failures) log.WriteLine("Notices: " + f);
            return 1;
        }

        var sb = new StringBuilder();
        sb.Append(product).Append(" contains the following third-party software, each under its own licence.\n\n");
        sb.Append("Pictures, sounds, scenes and music were made for the game by its own tools. Data files that came\n"
            + "from elsewhere keep their licence beside them in the Content folder:\n"
            + "  Content/fonts/LICENSE-DejaVu.txt                                 the DejaVu font\n"
            + "  Content/flags/LICENSE-flag-icons.txt                             the country flags (flag-icons, MIT)\n"
            + "  Content/ZunkAdsDialog/CountrySelectionDialog/LICENSE-flag-icons.txt  the language flags (flag-icons, MIT)\n"
            + "  Content/countries/LICENSE-country-list.txt                       the country names (MIT)\n"
            + "  Content/flags/LICENSE-country-list.txt                           the same, for the score server's flags\n\n");
        sb.Append("PACKAGES\n========\n\n");
        // Sorted by id without regard to case, so the list does not depend on the order of
        // deps.json.
        foreach (var e in entries.OrderBy(e => e.Id, StringComparer.OrdinalIgnoreCase))
        {
            sb.Append(e.Id).Append(' ').Append(e.Version).Append('\n');
            sb.Append("  Licence: ").Append(e.Licence).Append('\n');
            if (e.Holders.Length > 0) sb.Append("  ").Append(e.Holders).Append('\n');
            if (e.Project.Length > 0) sb.Append("  ").Append(e.Project).Append('\n');
            // Extra is null for a package with neither a remark nor a note, and the line is then
            // left out.
            if (e.Extra != null) sb.Append("  ").Append(e.Extra).Append('\n');
            sb.Append('\n');
        }
        sb.Append("LICENCE TEXTS\n=============\n");
        foreach (var t in texts)
        {
            sb.Append("\n----- ").Append(t).Append(" -----\n\n").Append(File.ReadAllText(Path.Combine(licenceTexts, t + ".txt")).Trim()).Append('\n');
        }
        sb.Append("\nFILES THE PACKAGES CARRY\n========================\n");
        // These keep the order in which the packages were met; for a long file the text is just
        // the pointer into licenses/.
        foreach (var (title, text) in ownFiles)
        {
            sb.Append("\n----- ").Append(title).Append(" -----\n\n").Append(text).Append('\n');
        }
        File.WriteAllText(Path.Combine(outDir, "THIRD-PARTY-NOTICES.txt"), sb.ToString());
        // The last count covers inline texts and those written to licenses/ alike, after
        // duplicates were dropped.
        log.WriteLine($"Notices: {entries.Count} packages, {texts.Count} licence texts, {ownFiles.Count} files of their own");
        return 0;
    }
}
