/*
 * Runs Notices.Write against a deps.json and a NuGet package cache, and checks its exit code, its
 * log and the notices text it leaves. Run is the single way to the writer: it gives it a temporary
 * output folder and reads the result back into strings before that folder is deleted. RunWith
 * builds a cache and a deps file for one made-up package and then goes through Run. The test over
 * the game's own deps file uses the machine's package cache, so those packages must be restored
 * there; the others bring their own cache.
 */
using System.Text.Json;
using Kivrane.Packaging;

namespace Kivrane.Tests;

/// <summary>
/// The notices tools/package.sh ships: every package the game's build names is listed with its
/// licence and the licence's text, and a package whose licence cannot be shown stops the package
/// rather than shipping without its notice.
/// </summary>
public class PackageNoticesTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        // BaseDirectory usually ends with a separator, so the first GetDirectoryName only strips
        // that and the same folder is looked at twice. Above the drive root it gives null, which
        // becomes the exception instead of an endless loop.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kivrane.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree above the tests");
        return root;
    }

    [Fact]
    public void EveryPackageOfTheGamesBuildIsListedWithItsLicenceText()
    {
        var deps = Path.Combine(AppContext.BaseDirectory, "Kivrane.deps.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        // Library keys have the form "Name/Version", so after the split p[0] is the id and p[1]
        // the version. Entries of type "project" are the solution's own code and drop out here.
        var packages = doc.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() == "package").Select(l => l.Name.Split('/')).ToList();
        // Guards the loop below: with an empty package list it would check nothing and still pass.
        Assert.Contains(packages, p => p[0] == "Raylib-cs");

        var (code, output, notices) = Run(deps, cache: null);
        Assert.True(code == 0, output);
        var blocks = notices.Split("\n\n");
        foreach (var p in packages)
        {
            // The line break after the version makes the match exact: "Foo 1.0" does not match a
            // block for "Foo 1.0.1". SingleOrDefault also throws when a package is listed twice.
            var block = blocks.SingleOrDefault(b => b.StartsWith($"{p[0]} {p[1]}\n", StringComparison.Ordinal));
            Assert.True(block != null, $"{p[0]} {p[1]} is not listed");
            var licence = block.Split('\n').Single(l => l.StartsWith("  Licence: ", StringComparison.Ordinal))["  Licence: ".Length..];
            if (licence.StartsWith("its own licence", StringComparison.Ordinal)) continue;
            // Each licence the expression names has its text in the file.
            var ids = licence.Replace(" (see the note)", "", StringComparison.Ordinal)
                .Split([' ', '(', ')'], StringSplitOptions.RemoveEmptyEntries).Where(t => t is not ("OR" or "AND" or "WITH"));
            // For "(MIT OR Apache-2.0)" the ids are MIT and Apache-2.0, and each needs a heading
            // line of its own in the notices.
            foreach (var licenceId in ids) Assert.Contains($"\n----- {licenceId} -----\n", notices, StringComparison.Ordinal);
        }
        Assert.Contains("libraylib.so", notices, StringComparison.Ordinal);
        Assert.Contains("Content/fonts/LICENSE-DejaVu.txt", notices, StringComparison.Ordinal);
    }

    public static TheoryData<string, string?, string> Faults => new()
    {
        // id, the nuspec's <license> element (null: no package at all), what the refusal must say
        { "Fake.NotThere", null, "Fake.NotThere 1.0.0: not found" },
        { "Fake.NoLicence", "", "Fake.NoLicence 1.0.0: its metadata declares no licence" },
        { "Fake.Unknown", "<license type=\"expression\">GPL-3.0-only OR MIT</license>", "Fake.Unknown 1.0.0: no text for the licence GPL-3.0-only" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void APackageWhoseLicenceCannotBeShownStopsTheNotices(string id, string? licence, string says)
    {
        var (code, output, _) = RunWith(id, licence);
        Assert.Equal(1, code);
        Assert.Contains(says, output, StringComparison.Ordinal);
    }

    [Fact]
    public void APackagesOwnLicenceFileIsShippedAsItIs()
    {
        var (code, output, notices) = RunWith("Fake.OwnFile", "<license type=\"file\">LICENSE.md</license>", ("LICENSE.md", "Fake licence text, kept word for word."));
        Assert.True(code == 0, output);
        Assert.Contains("Fake.OwnFile 1.0.0\n  Licence: its own licence (LICENSE.md, below)", notices, StringComparison.Ordinal);
        Assert.Contains("Fake licence text, kept word for word.", notices, StringComparison.Ordinal);
    }

    /// <summary>The notices over a deps file naming one package of a NuGet cache made for the test.</summary>
    private static (int Code, string Output, string Notices) RunWith(string id, string? licence, params (string Name, string Text)[] files)
    {
        var dir = Directory.CreateTempSubdirectory("kivrane-notices-").FullName;
        try
        {
            var cache = Path.Combine(dir, "cache");
            var folder = Path.Combine(cache, id.ToLowerInvariant(), "1.0.0");
            Directory.CreateDirectory(folder);
            // An empty licence string still writes a nuspec, just without a license element; null
            // removes the version folder, so the package cannot be found at all.
            if (licence != null)
            {
                File.WriteAllText(Path.Combine(folder, id.ToLowerInvariant() + ".nuspec"),
                    $"<?xml version=\"1.0\"?><package xmlns=\"http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd\"><metadata><id>{id}</id><version>1.0.0</version><authors>Someone</authors>{licence}</metadata></package>");
                foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name), text);
            }
            else Directory.Delete(folder);
            var deps = Path.Combine(dir, "game.deps.json");
            File.WriteAllText(deps, $"{{ \"libraries\": {{ \"Game/1.0.0\": {{ \"type\": \"project\" }}, \"{id}/1.0.0\": {{ \"type\": \"package\" }} }} }}");
            return Run(deps, cache);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int Code, string Output, string Notices) Run(string deps, string? cache)
    {
        var outDir = Directory.CreateTempSubdirectory("kivrane-notices-out-").FullName;
        try
        {
            // An empty NUGET_PACKAGES counts as unset and falls back to the folder under the user
            // profile.
            var realCache = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } env ? env
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
            var log = new StringWriter();
            int code = Notices.Write(deps, outDir, "Kivrane test", Path.Combine(Root, "packaging", "licenses"), cache ?? realCache, log);
            var file = Path.Combine(outDir, "THIRD-PARTY-NOTICES.txt");
            // A missing notices file reads as empty text, so a caller can still assert on the exit
            // code and the log after a refusal.
            return (code, log.ToString(), File.Exists(file) ? File.ReadAllText(file) : "");
        }
        finally
        {
            Directory.Delete(outDir, recursive: true);
        }
    }
}
