/*
 * Checks how Settings builds its values from the table's defaults, a JSON file, environment
 * variables and options, where a later source wins over an earlier one. The tests on
 * SettingDefinition look at how a single raw value is accepted, clamped or refused; the others
 * load a whole set and read its values, Warnings and Refusals. Each test has its own folder and
 * its own variable prefix, and Dispose removes both again. Many tests compare whole messages, so a
 * change of wording in Settings shows up here.
 */
using Microsoft.Extensions.Configuration;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// Settings are checked against their rows as they are read in: options are refused, files and the
/// environment repaired with a warning, unknown keys pointed at the nearest known one.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kivrane-settings-").FullName;
    // A prefix of its own, so the test's variables reach no other test and no real setting.
    private readonly string _prefix = "KVT" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant() + "_";
    /// <summary>
    /// Full names of the variables a test has set, for Dispose to clear.
    /// </summary>
    private readonly List<string> _variables = [];

    /// <summary>
    /// One row for each kind of setting. The row "content" has no default, so it reads as null
    /// until a source gives it, and "name" takes at most 10 characters.
    /// </summary>
    private static readonly SettingDefinition[] Table =
    [
        SettingDefinition.Integer("width", 1280, 640, 7680),
        SettingDefinition.Number("volume", 0.5, 0, 1),
        SettingDefinition.Switch("quiet", false),
        SettingDefinition.WebAddress("server", "http://127.0.0.1:1"),
        SettingDefinition.Folder("content"),
        SettingDefinition.Text("name", "Game", maxLength: 10),
    ];

    /// <summary>
    /// Environment variables belong to the whole process and would outlive the test; setting one to
    /// null deletes it. The folder is removed with its contents, as a test may have put a file, a
    /// folder or a link in it.
    /// </summary>
    public void Dispose()
    {
        foreach (var v in _variables) Environment.SetEnvironmentVariable(v, null);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Only the path is given here. Unless a test writes the file it doesn't exist, which is an
    /// ordinary case that brings no warning.
    /// </summary>
    private string SettingsFile => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Notes the name before setting the variable, so Dispose knows it whatever happens next.
    /// </summary>
    private void Env(string key, string value)
    {
        _variables.Add(_prefix + key);
        Environment.SetEnvironmentVariable(_prefix + key, value);
    }

    private Settings Load(Dictionary<string, string?>? options = null) => Settings.Load(Table, SettingsFile, _prefix, options);

    /// <summary>
    /// The values given are mostly 1280, the same as the default, so the test shows that "given"
    /// depends on where a value came from and not on whether it differs.
    /// </summary>
    [Theory]
    [InlineData("default", false)]
    [InlineData("file", true)]
    [InlineData("environment", true)]
    [InlineData("option", true)]
    [InlineData("file out of range", true)]  // clamped, but still what the player asked for
    [InlineData("option refused", false)]
    public void A_value_counts_as_given_only_when_a_source_set_it(string source, bool given)
    {
        Dictionary<string, string?>? options = null;
        switch (source)
        {
            case "file": File.WriteAllText(SettingsFile, "{ \"width\": 1280 }"); break;
            case "file out of range": File.WriteAllText(SettingsFile, "{ \"width\": 99999 }"); break;
            case "environment": Env("width", "1280"); break;
            case "option": options = new() { ["width"] = "1280" }; break;
            case "option refused": options = new() { ["width"] = "wide" }; break;
        }
        var s = Load(options);
        Assert.Equal(given, s.IsGiven("width"));
        // A source that sets one key must not mark the others as given.
        Assert.False(s.IsGiven("volume"));
    }

    /// <summary>
    /// Numbers too long for any integer type are still clamped by their sign, and two rows lie just
    /// one past the ends of a 64-bit integer. "800.0" and "8e2" equal 800 but are not written as
    /// whole numbers, so they are refused. NaN lies on neither side of a range, so there is nothing
    /// to clamp it to.
    /// </summary>
    public static TheoryData<SettingDefinition, string, string?, string?> Values => new()
    {
        // Row, raw value, stored value (null: refused), value clamped to (numbers outside their range).
        { SettingDefinition.Integer("n", 1, 640, 7680), " 800 ", "800", null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "+640", "640", null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "100000", null, "7680" },
        { SettingDefinition.Integer("n", 1, 640, 7680), "-720", null, "640" },
        { SettingDefinition.Integer("n", 1, 640, 7680), "999999999999999999999999", null, "7680" },
        { SettingDefinition.Integer("n", 1, 640, 7680), "-999999999999999999999999", null, "640" },
        { SettingDefinition.Integer("n", 1, 640, 7680), "9223372036854775808", null, "7680" },
        { SettingDefinition.Integer("n", 1, 640, 7680), "-9223372036854775809", null, "640" },
        { SettingDefinition.Integer("n", 1, -5, 5), "-0", "0", null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "00800", "800", null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "+", null, null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "-", null, null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "8 00", null, null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "--800", null, null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "\u0668\u0660\u0660", null, null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "800.0", null, null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "8e2", null, null },
        { SettingDefinition.Integer("n", 1, 640, 7680), "", null, null },
        { SettingDefinition.Number("v", 0.5, 0, 1), "0.25", "0.25", null },
        { SettingDefinition.Number("v", 0.5, 0, 1), "1e999", null, "1" },
        { SettingDefinition.Number("v", 0.5, 0, 1), "-0.1", null, "0" },
        { SettingDefinition.Number("v", 0.5, 0, 1), "NaN", null, null },
        { SettingDefinition.Number("v", 0.5, 0, 1), "loud", null, null },
        { SettingDefinition.Switch("s", false), "Yes", "true", null },
        { SettingDefinition.Switch("s", false), "off", "false", null },
        { SettingDefinition.Switch("s", false), "maybe", null, null },
        { SettingDefinition.WebAddress("w", null), "https://scores.example:8085/a?id=", "https://scores.example:8085/a?id=", null },
        { SettingDefinition.WebAddress("w", null), "ftp://scores.example", null, null },
        { SettingDefinition.WebAddress("w", null), "http://", null, null },
        { SettingDefinition.WebAddress("w", null), "http://a b.example", null, null },
        { SettingDefinition.WebAddress("w", null), "scores.example", null, null },
        { SettingDefinition.Folder("f"), "/tmp/content", "/tmp/content", null },
        { SettingDefinition.Folder("f"), "  ", null, null },
        { SettingDefinition.Folder("f"), "a\0b", null, null },
        { SettingDefinition.Text("t", null, maxLength: 5, accepts: s => s.Contains('.', StringComparison.Ordinal)), "a.b", "a.b", null },
        { SettingDefinition.Text("t", null, maxLength: 5, accepts: s => s.Contains('.', StringComparison.Ordinal)), "a.bcde", null, null },
        { SettingDefinition.Text("t", null, maxLength: 5, accepts: s => s.Contains('.', StringComparison.Ordinal)), "ab", null, null },
        { SettingDefinition.Text("t", null, maxLength: 5), "a\nb", null, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EachKindKeepsItsRule(SettingDefinition row, string raw, string? stored, string? clamped)
    {
        // The call sets c before the tuple's second part reads it. There are three outcomes:
        // ("800", null) is taken, (null, "7680") is out of range with its nearest bound, and
        // (null, null) can't be repaired.
        Assert.Equal((stored, clamped), (row.Normalise(raw, out var c), c));
    }

    /// <summary>Addresses at and just past the edges of the plain form that is judged without <see cref="Uri"/>.</summary>
    public static TheoryData<string> Addresses => new()
    {
        "http://a", "https://scores.example", "https://scores.example/", "http://a-b.c-d.example:8085/x/y-z_w~?q=1&r=(2)*!$',;=:@/?#top",
        "https://example.com/a%2Fb%7e", "http://a.example:65535", "http://a.example:0", "http://1a.2b.example",
        "http://" + new string('a', 63) + ".example", "http://" + new string('a', 64) + ".example",
        "http://" + string.Join('.', Enumerable.Repeat(new string('a', 60), 5)) + ".example",
        "http://a.example:65536", "http://a.example:", "http://a.example:123456", "http://a.example:8x",
        "http://127.0.0.1:1", "http://1.2.3.999", "http://12", "http://[::1]:8080/", "http://a.example.", "http://.a.example",
        "http://a..example", "http://-a.example", "http://a-.example", "http://a_b.example", "http://xn--bcher-kva.example",
        "http://b\u00fccher.example/", "http://a.example/p%zz", "http://a.example/p%2", "http://a.example/<b>", "http://a.example/a#b#c",
        "http://a.example/a\\b", "http://a.example/\"q\"", "http://a.example?x", "http://a.example#x", "http://a.example|x",
        "http://user@a.example/", "http://user:pw@a.example/", "HTTP://A.EXAMPLE", "Https://a.example", "http:/a.example",
        "http:a.example", "https//a.example", "ftp://a.example", "http://", "https://",
    };

    /// <summary>
    /// Several rows sit at limits: a host label may have 63 characters but not 64, a port goes up
    /// to 65535, and five labels of 60 plus ".example" make a host of 312 characters, longer than a
    /// DNS name can be.
    /// </summary>
    [Theory]
    [MemberData(nameof(Addresses))]
    public void AnAddressIsJudgedAsUriJudgesIt(string address)
    {
        bool byUri = Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
        // The plain form is a shortcut, never a second opinion: whatever it takes, Uri takes too.
        if (SettingDefinition.IsPlainWebAddress(address)) Assert.True(byUri, "taken without Uri, refused by it");
        // An address that is taken comes back exactly as written, not in the form Uri would give
        // it. The shortcut may turn down an address that Uri takes, but Normalise must still
        // accept it then.
        Assert.Equal(byUri ? address : null, SettingDefinition.WebAddress("w", null).Normalise(address, out _));
    }

    [Fact]
    public void TheEnvironmentIsReadAsTheConfigurationReaderReadsIt()
    {
        Env("width", "800");
        Env("Volume", "");
        // The configuration reader turns a double underscore into a colon, the mark between the
        // levels of a key, so this is read as "name:first".
        Env("name__first", "x");
        Env("__odd", "y");
        // Under another prefix, and under a connection-string prefix the reader files elsewhere.
        _variables.Add("X" + _prefix + "quiet");
        // Set without Env, which would put the prefix at the front; here the name must begin with
        // something else.
        Environment.SetEnvironmentVariable("X" + _prefix + "quiet", "yes");
        _variables.Add("CUSTOMCONNSTR_" + _prefix + "db");
        Environment.SetEnvironmentVariable("CUSTOMCONNSTR_" + _prefix + "db", "z");

        // The library's own reader gives the expected list. It also lists parent keys such as
        // "name" with a null value, which are dropped here, and the sort ignores case, so
        // FromEnvironment must return its pairs in that order too.
        var expected = new ConfigurationBuilder().AddEnvironmentVariables(_prefix).Build()
            .AsEnumerable().Where(p => p.Value != null).Select(p => (p.Key, p.Value!)).OrderBy(p => p.Key, StringComparer.OrdinalIgnoreCase);
        var read = Settings.FromEnvironment(_prefix).ToList();
        Assert.Equal(expected, read);
        Assert.Contains(("name:first", "x"), read);
        // The same through the prefix in lower case, as the reader matches it.
        Assert.Equal(read, Settings.FromEnvironment(_prefix.ToLowerInvariant()));
    }

    [Fact]
    public void LaterSourcesWinAndEachRepairOrRefusalSaysWhereTheValueCameFrom()
    {
        // Each key takes a different path: width is clamped, volume is good here but bad in the
        // environment, quiet is bad here but good in the environment, and name is replaced by the
        // option.
        File.WriteAllText(SettingsFile, """{ "width": 100000, "volume": 0.75, "quiet": "maybe", "name": "FromFile" }""");
        Env("volume", "loud");
        Env("quiet", "yes");
        var s = Load(new() { ["name"] = "Opt" });

        // The bad "loud" leaves the file's 0.75 in place, and quiet becomes true from the
        // environment. The refusal of "maybe" is still reported, although a later source gave a
        // good value.
        Assert.Equal((7680, 0.75f, true, "Opt"), (s.GetInt("width", 0), s.GetFloat("volume", 0), s.GetBool("quiet", false), s.GetString("name", "")));
        Assert.Equal([$"Setting 'width' from {SettingsFile} is '100000', outside its range 640 to 7680; 7680 is used instead."], s.Warnings);
        // Out of range can be repaired; a value of the wrong kind cannot, and the game does not start on it.
        Assert.Equal(new[]
        {
            $"Setting 'quiet' from {SettingsFile} is 'maybe'; it must be true or false.",
            $"Setting 'volume' from the environment ({_prefix}volume) is 'loud'; it must be a number from 0 to 1.",
        }.Order(), s.Refusals.Order());
    }

    [Fact]
    public void ABadOptionIsRefusedWithItsNameValueAndRangeAndChangesNothing()
    {
        // The width of 100000 would be clamped in a file but is refused as an option. The good
        // volume beside it is still taken.
        var s = Load(new() { ["width"] = "100000", ["content"] = "", ["server"] = "ftp://x", ["volume"] = "0.1" });

        // The refusals follow the order of the options, not of the table, where "server" comes
        // before "content".
        Assert.Equal(
        [
            "--set width=100000: width is '100000'; it must be a whole number from 640 to 7680.",
            "--set content=: content is empty; it must be a folder path.",
            "--set server=ftp://x: server is 'ftp://x'; it must be an http or https address.",
        ], s.Refusals);
        // The fallback of 0 differs from both expected numbers, so they can only have come from
        // the settings.
        Assert.Equal((1280, null, "http://127.0.0.1:1", 0.1f), (s.GetInt("width", 0), s.Get("content"), s.Get("server"), s.GetFloat("volume", 0)));
        Assert.Empty(s.Warnings);
    }

    [Theory]
    [InlineData("file", "widht", "width")]
    [InlineData("environment", "VOLUEM", "volume")]
    [InlineData("option", "srever", "server")]
    [InlineData("file", "name:first", "name")]
    public void AnUnknownKeyFromAnySourceIsIgnoredWithTheNearestKnownOne(string source, string key, string nearest)
    {
        // A key with a colon stands for a nested JSON object, so it is written as one. In the
        // other string the doubled dollar sign makes single braces plain text and double braces
        // the place for the key.
        if (source == "file") File.WriteAllText(SettingsFile, key.Contains(':', StringComparison.Ordinal) ? """{ "name": { "first": "x" } }""" : $$"""{ "{{key}}": 1 }""");
        if (source == "environment") Env(key, "1");
        var s = Load(source == "option" ? new() { [key] = "1" } : null);

        var w = Assert.Single(s.Warnings);
        // The warning must quote the key as it was typed, in its own case, while "VOLUEM" is still
        // matched to "volume".
        Assert.Contains($"'{key}'", w, StringComparison.Ordinal);
        Assert.EndsWith($"the nearest known one is '{nearest}'.", w, StringComparison.Ordinal);
        Assert.Empty(s.Refusals);
        // The unknown key is dropped and not stored under its own name, so a misspelt setting
        // can't be read by accident.
        Assert.Null(s.Get(key));
    }

    [Theory]
    [InlineData("broken", "{ \"width\": ", "")]
    [InlineData("an array", "[ 1 ]", "Array")]
    [InlineData("a folder", null, "is a folder")]
    [InlineData("too large", "", "larger than 1 MiB")]
    public void ASettingsFileThatCannotBeReadIsSetAsideAndLeftAsItIs(string what, string? content, string reason)
    {
        // Null content puts a folder where the file should be. The oversized file is built here
        // because its length depends on MaxFileBytes: that many x's plus the JSON around them is
        // just over the bound.
        if (content == null) Directory.CreateDirectory(SettingsFile);
        else if (what == "too large") File.WriteAllText(SettingsFile, "{ \"name\": \"" + new string('x', Settings.MaxFileBytes) + "\" }");
        else File.WriteAllText(SettingsFile, content);
        // Kept to show later that loading didn't rewrite or repair the player's file. A folder has
        // no bytes to compare.
        var before = content == null ? null : File.ReadAllBytes(SettingsFile);
        Env("width", "800");

        var s = Load();

        var w = Assert.Single(s.Warnings);
        Assert.StartsWith($"The settings file '{SettingsFile}' is not used: ", w, StringComparison.Ordinal);
        Assert.Contains(reason, w, StringComparison.Ordinal);
        Assert.EndsWith("the built-in settings stand in for it.", w, StringComparison.Ordinal);
        // The other sources still count.
        Assert.Equal((800, "Game"), (s.GetInt("width", 0), s.Get("name")));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(SettingsFile));
    }

    [Fact]
    public void ADeviceInPlaceOfTheSettingsFileIsReadNoFurtherThanTheBound()
    {
        // On a system without this device the test ends here and passes without checking anything.
        if (!File.Exists("/dev/zero")) return;
        File.CreateSymbolicLink(SettingsFile, "/dev/zero");
        // The device gives bytes without end, so a reader that waited for the end of the file
        // would never return.
        var w = Assert.Single(Load().Warnings);
        Assert.Contains("larger than 1 MiB", w, StringComparison.Ordinal);
    }

    [Fact]
    public void ADefaultThatBreaksItsOwnRuleIsSaidAndLeftUnset()
    {
        // The default of 100 is below 640. Unlike a number from a file it is not clamped, so the
        // setting reads as null and the mistake in the table stays visible.
        var s = Settings.Load([SettingDefinition.Integer("width", 100, 640, 7680)]);
        Assert.Equal(["The built-in default of setting 'width' (100) is not a whole number from 640 to 7680; it is left unset."], s.Warnings);
        Assert.Null(s.Get("width"));
    }

    [Fact]
    public void ALaterRowReplacesAnEarlierOneOfTheSameKey()
    {
        // Two rows with the same key are not an error, so rows added after a shared table can
        // replace its defaults.
        var s = Settings.Load([SettingDefinition.Text("title", "Engine"), SettingDefinition.Text("title", "Game")]);
        Assert.Equal("Game", s.Get("title"));
    }

    [Fact]
    public void ReadingAKeyNoTableDeclaresIsSaidOnceInTheLog()
    {
        var trace = new Trace(null, keepInMemory: true);
        using var log = new Log(null, false, trace, () => 0, keepInMemory: true);
        var s = Settings.Load(Table);
        // The log is attached after loading, and the reads below report through it.
        s.AttachLog(log);

        Assert.Equal(7, s.GetInt("colour", 7));
        // Keys are compared without regard to case, so this is the same unknown key again and adds
        // no second line.
        Assert.Equal(7, s.GetInt("Colour", 7));
        // A declared key gives its default, not the fallback, and writes nothing to the log.
        Assert.Equal(1280, s.GetInt("width", 0));

        Assert.Equal(["The code reads setting 'colour', which no settings table declares; it stays unset."], log.Lines);
    }

    [Fact]
    public void OutsideTextInAWarningIsOneBoundedLine()
    {
        // The value breaks the rule for "name" by its length, so it is refused and quoted in a
        // message.
        Env("name", "evil\n[ERR] forged line " + new string('x', 500));
        var s = Load();
        // Joins both lists, because the point is that there is one message in all, not which list
        // holds it.
        var w = Assert.Single(s.Warnings.Concat(s.Refusals));
        // A line break let through would make the rest of the value look like a log line of its
        // own.
        Assert.DoesNotContain('\n', w);
        // The x's alone are 500 characters, so a message under 400 must have been cut.
        Assert.True(w.Length < 400, w);
    }
}
