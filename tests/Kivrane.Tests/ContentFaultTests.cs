/*
 * Plays the game inside the test process on a private copy of the content that has been damaged on
 * purpose, and checks what the player and the log get to see. A test breaks its files first and
 * builds the harness afterwards, since the harness is pointed at the copy through content_dir when
 * it is made. It then steps frames until the world, a coin or a sound should have met the fault.
 * The first test is the exception: it runs the start-up check alone on the real content.
 */
using System.Text.Json.Nodes;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// Content that breaks after the start-up check (or was never checked: tests build the game
/// straight from a folder): the run goes on or ends visibly, and every fault is named once.
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, because xUnit creates an instance per test, so damage done by one
    /// cannot reach another.
    /// </summary>
    private readonly ContentCopy _content = new();

    /// <summary>
    /// Runs after the test method has returned, when a harness declared there with using has
    /// already been disposed of.
    /// </summary>
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Sound and autoplay are off unless a test asks, so a run normally moves only by the steps and
    /// input the test gives it.
    /// </summary>
    private GameHarness Harness(bool sound = false, bool autoplay = false) => new(sound: sound, options: o =>
    {
        o.Set["content_dir"] = _content.Dir;
        o.Autoplay = autoplay;
    });

    [Fact]
    public void TheContentPackedWithTheGamePassesTheStartUpCheck()
    {
        var setup = new KivraneSetup();
        var store = new ResourceStore(TestContent.Real);
        // The check works with the component types held by the store, so the game's own and the
        // built-in ones are both registered before it runs.
        setup.RegisterComponents(store.Components);
        BuiltinComponents.Register(store.Components);

        // The with expression makes a changed copy of the setup's content description, with the
        // scene a start with default options would open as its Scenes.
        var report = ContentCheck.Run(store, setup.Content with { Scenes = [setup.FirstScene(new HostOptions())] });

        Assert.True(report.IsClean, string.Join("\n", report.Problems));
        // A check that read nothing would also be clean; the floor on the file count rules that
        // out.
        Assert.True(report.Files > 60, $"only {report.Files} files were read");
    }

    /// <summary>
    /// Piece(1, 3) gives level_prefebs/level_1/Scene_3.json; the log and the Resource names use the
    /// same path without the extension.
    /// </summary>
    private static string Piece(int level, int number) => $"level_prefebs/level_{level}/Scene_{number}.json";

    private static JsonObject Child(JsonObject piece, int index) => piece["children"]![index]!.AsObject();

    /// <summary>Ways a world piece's file can be broken.</summary>
    private void Break(string file, string how)
    {
        // The strings are the theory's own row texts, so a mistyped row ends in the exception and
        // cannot pass on undamaged content.
        switch (how)
        {
            case "a child without a name": _content.Edit(file, p => Child(p, 0).Remove("name")); break;
            case "a component without a type": _content.Edit(file, p => Child(p, 0)["components"]![0]!.AsObject().Remove("type")); break;
            case "a field of the wrong type": _content.Edit(file, p => Child(p, 1)["components"]![1]!["size"] = "wide"); break;
            case "an empty file": _content.Write(file, ""); break;
            case "no file": _content.Delete(file); break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("a child without a name")]
    [InlineData("a component without a type")]
    [InlineData("a field of the wrong type")]
    [InlineData("an empty file")]
    [InlineData("no file")]
    public void ABrokenPieceIsSkippedWithALogLineAndTheWorldGoesOnWithTheNext(string how)
    {
        // The run starts with pieces 1 and 2 in its two slots, so piece 3 is the first one a
        // renewal asks for and the fault is met while playing.
        Break(Piece(1, 3), how);
        using var h = Harness();
        h.StartGhostRun();
        var c = h.Controller;
        // Kept to recognise the renewal: slot 0 counts as renewed once it holds something other
        // than this.
        var first = c.mNextScene[0];

        Assert.True(h.StepUntil(() => c.mNextScene[0] != first, 400), "no renewal within 400 frames");
        Assert.Equal("level_prefebs/level_1/Scene_4", c.mNextScene[0]?.Resource);
        Assert.True(h.Game.Log.Contains("level_prefebs/level_1/Scene_3"), string.Join("\n", h.Game.Log.Lines));

        // The renewals that follow still come, one slot after the other.
        var renewed = new List<string?>();
        // The slots take turns: slot 1 gets piece 5, slot 0 piece 6, then 7 and 8 in the second
        // round. A slot that stopped after the fault would run into the 400-frame limit.
        for (int i = 0; i < 2; i++)
        {
            var slot1 = c.mNextScene[1];
            var slot0 = c.mNextScene[0];
            Assert.True(h.StepUntil(() => c.mNextScene[1] != slot1, 400), $"renewal {i} of slot 1 never came");
            renewed.Add(c.mNextScene[1]?.Resource);
            Assert.True(h.StepUntil(() => c.mNextScene[0] != slot0, 400), $"renewal {i} of slot 0 never came");
            renewed.Add(c.mNextScene[0]?.Resource);
        }
        Assert.Equal(["level_prefebs/level_1/Scene_5", "level_prefebs/level_1/Scene_6", "level_prefebs/level_1/Scene_7", "level_prefebs/level_1/Scene_8"], renewed);
        // The order of the pieces alone would not show it, so the run itself is checked to be
        // still on.
        Assert.True(GamePlayHandler.mIsRun);
    }

    [Fact]
    public void WhenTheSecondPieceIsBrokenTheThirdTakesItsSlotAndRenewalsStillCome()
    {
        Break(Piece(1, 2), "a child without a name");
        using var h = Harness();
        h.StartGhostRun();
        var c = h.Controller;
        // Here the fault is met while the first two slots are being filled, so the skip has to
        // happen at the start of the run and not at a renewal.
        Assert.Equal("level_prefebs/level_1/Scene_3", c.mNextScene[1]?.Resource);
        Assert.Equal(8.95f, c.mMovingScenePos_2.X, 4);

        var first = c.mNextScene[0];
        Assert.True(h.StepUntil(() => c.mNextScene[0] != first, 400), "no renewal within 400 frames");
        // Piece 3 is already in use, so the next renewal moves on to 4 and does not repeat it.
        Assert.Equal("level_prefebs/level_1/Scene_4", c.mNextScene[0]?.Resource);
    }

    [Fact]
    public void WhenNoPieceCanBeMadeTheRunEndsWithThePopupInsteadOfAnEmptyWorld()
    {
        // AllPiecePaths gives resource paths without an extension, so .json is added to reach the
        // files.
        foreach (var piece in GamePlayHandler.AllPiecePaths()) _content.Delete(piece + ".json");
        using var h = Harness();
        h.Step(2);
        h.Ghost(); // no fall either: only the missing world may end this run
        h.Tap();

        Assert.True(h.StepUntil(() => h.Visible("GameCanvas"), 1200), "the run went on without a world: " + string.Join("\n", h.Game.Log.Lines));
        // The popup alone could have another cause; the log line ties the end of the run to the
        // missing pieces.
        Assert.True(h.Game.Log.Contains("no world piece"), string.Join("\n", h.Game.Log.Lines));
    }

    [Fact]
    public void ABadFieldInTheCoinPrefabIsLoggedOnceInALongRun()
    {
        _content.Edit("prefebs/CoinPrefeb.json", p => p["components"]![0]!["sortingOrder"] = "high");
        using var h = Harness(autoplay: true);
        h.Step(3000);

        // A run that met hardly any coins would log little whatever the code did, so the count is
        // checked before the log lines are.
        Assert.True(h.Controller.mCurrentCoins > 5, "the run took too few coins to show anything");
        var lines = h.Game.Log.Lines.Where(l => l.Contains("sortingOrder", StringComparison.Ordinal)).ToList();
        // No line would mean the fault went unreported, and several that it was reported again as
        // the run went on.
        Assert.True(lines.Count == 1, string.Join("\n", lines));
        Assert.Contains("CoinPrefeb.json", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ACutShortSoundIsNamedAndOnlyThatClipIsSilent()
    {
        // Keeps the usual 44-byte WAV header and 1000 bytes after it, so the file still declares
        // its full length but no longer holds it.
        _content.Cut("sounds/coin.wav", 44 + 1000);
        using var h = Harness(sound: true);
        h.StartGhostRun();

        Assert.True(h.Game.Log.Contains("Sound 'sounds/coin'"), string.Join("\n", h.Game.Log.Lines));
        Assert.Contains(h.Game.Log.Lines, l => l.Contains("sounds/coin", StringComparison.Ordinal) && l.Contains("cut short", StringComparison.Ordinal));

        // The mark limits the two queries below to effects that come after it, leaving out those
        // from the start of the run.
        int mark = h.Mark();
        h.TakeCoins(1);
        Assert.Equal(1, h.Controller.mCurrentCoins);
        // The coin is counted and its effect is still asked for; only the source stays silent, as
        // the check of IsPlaying shows.
        Assert.Equal([OneShotClip.Coin], h.EffectsSince(mark));
        var player = h.Get(h.EffectPlayersSince(mark)[0]);
        var effects = player.GetComponent<OneShotAudioPlayer>()!;
        var source = player.GetComponent<AudioSource>()!;
        Assert.False(source.IsPlaying, "the broken coin sound plays");

        // Plays another clip on the very same player, which separates a broken clip from a broken
        // player.
        effects.PlayOneShot(9);
        h.Step();
        Assert.True(source.IsPlaying, "a sound that is fine no longer plays");
    }
}
