using System.Numerics;
using System.Text.RegularExpressions;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The game's table of settings: complete, self-consistent, and what a test host does with a bad value.</summary>
public sealed partial class SettingsTableTests
{
    private static IReadOnlyList<SettingDefinition> WholeTable => [.. EngineSettings.Definitions, .. new KivraneSetup().SettingDefinitions];

    [Fact]
    public void EveryBuiltInDefaultKeepsItsOwnRule()
    {
        Assert.Empty(Settings.Load(WholeTable).Warnings);
    }

    [Fact]
    public void EveryBuiltInAddressIsOfThePlainFormReadWithoutUri()
    {
        // Reading the settings is on the way to the window; an address of another form costs it Uri's first use.
        var addresses = WholeTable.Where(d => d.Kind == SettingKind.WebAddress && d.Default != null).Select(d => d.Default!).ToList();
        Assert.NotEmpty(addresses);
        Assert.All(addresses, a => Assert.True(SettingDefinition.IsPlainWebAddress(a), a));
    }

    [GeneratedRegex(@"(?:[Ss]ettings|\bs)\s*\.\s*Get(?:String|Int|Float|Bool)?\(\s*""([^""]+)""|\bSetting\(\s*""([^""]+)""")]
    private static partial Regex SettingRead();

    [Fact]
    public void EverySettingTheCodeReadsIsDeclared()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kivrane.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree above the tests");
        var declared = WholeTable.Select(d => d.Key).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var read = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (Match m in SettingRead().Matches(File.ReadAllText(file)))
                read.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        }
        // The scan must see the reads it is there to check, or it proves nothing.
        Assert.Superset(new SortedSet<string> { "content_dir", "feedback_email", "score_server", "window_width" }, read);
        Assert.Equal(Array.Empty<string>(), read.Where(k => !declared.Contains(k)).ToArray());
    }

    [Fact]
    public void APlayedRunReadsNoUndeclaredSetting()
    {
        using var h = new GameHarness(options: o => o.Autoplay = true);
        h.Step(3000);
        Assert.DoesNotContain(h.Game.Log.Lines, l => l.Contains("no settings table declares", StringComparison.Ordinal));
    }

    [Fact]
    public void ABadOptionGivenToATestHostIsLoggedAndTheDefaultStands()
    {
        // A screen of negative height made every touch a downward swipe: a jump became a duck.
        using var h = new GameHarness(screenHeight: -720);
        Assert.Equal(720, h.Input.ScreenHeight);
        Assert.Contains(h.Game.Log.Lines, l => l.Contains("screen_height=-720", StringComparison.Ordinal) && l.Contains("240 to 7680", StringComparison.Ordinal));

        h.UseEmptyWorld();
        h.Tap();
        var c = h.Input.ScreenCentre;
        h.Drag(c, c + new Vector2(0, -100));
        Assert.Equal("Flying", h.PlayerMove);
    }
}
