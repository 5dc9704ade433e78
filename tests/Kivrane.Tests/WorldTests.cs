/*
 * Tests how the endless world is fed with level pieces: which piece comes next, in which lap, and
 * with which obstacles, music, background and buildings. The extension methods at the top drive a
 * headless game through its harness and read its JSON trace, and WorldTests uses them in short
 * runs that start a game per test. WorldCycle instead plays one long automatic run in its
 * constructor and stores what it saw, and WorldCycleTests only reads that record. TestContent must
 * prepare the content folder before that run starts, because its path goes into the game's
 * options, and Dispose removes the folder if one was made.
 */
using System.Numerics;
using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>Ways of driving a run that the world and run-end tests share.</summary>
internal static class RunDriving
{
    /// <summary>
    /// The range is 0.02 wide while a piece moves 0.025 a frame, so a piece can be inside for at
    /// most one frame, and where a piece is first placed decides whether it lands inside at all.
    /// </summary>
    public const float RenewalLow = 0.98f;
    public const float RenewalHigh = 1.0f;

    /// <summary>
    /// The lower bound is excluded and the upper one included: 1.0 is inside, 0.98 is not.
    /// </summary>
    public static bool InRenewalWindow(float x) => x > RenewalLow && x <= RenewalHigh;

    /// <summary>
    /// Takes the character out of every contact and out of gravity, so a run lasts as long as a
    /// test needs it to while the body keeps the constraints the game gives it. Game code that
    /// switches a collider back on (the popup, the end of a move) undoes it; call it again after those.
    /// </summary>
    public static void Ghost(this GameHarness h)
    {
        var player = h.Get("Player");
        var colliders = new List<Collider>();
        player.GetComponentsInChildren(colliders);
        foreach (var c in colliders) c.ColliderEnabled = false;
        var body = player.GetComponent<Rigidbody2D>()!;
        body.GravityScale = 0;
        // Zero gravity only stops further acceleration, so speed the body already has must be
        // cleared too or it would drift on.
        body.Velocity = Vector2.Zero;
    }

    /// <summary>Starts a run whose character touches nothing.</summary>
    public static void StartGhostRun(this GameHarness h)
    {
        // The colliders go off before the tap, so the run has no contact even in its first frames.
        h.Step(2);
        h.Ghost();
        h.Tap();
        Assert.True(GamePlayHandler.mIsRun, "the run did not start on the tap");
    }

    /// <summary>Coins touched one frame after another, as the coin contacts report them.</summary>
    public static void TakeCoins(this GameHarness h, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Written again before each step, so a count of 3 gives three frames that each begin
            // with a reported contact.
            TriggerHandler.mCollideNo = TriggerHandler.RIGHT;
            h.Step();
        }
    }

    /// <summary>A fatal contact, then the frames until the popup is up.</summary>
    public static void EndRun(this GameHarness h)
    {
        // The popup comes some frames after the trigger, so it is waited for, up to 600 frames,
        // instead of being checked at once.
        h.Controller.GameOverTrigger();
        Assert.True(h.StepUntil(() => h.Visible("GameCanvas"), 600), "the game-over popup never came");
    }

    /// <summary>
    /// Pauses with the back key. The popup must be visible as soon as the key press returns; a
    /// further quarter second of game time then passes, so callers go on from a popup that has been
    /// up for a while.
    /// </summary>
    public static void Pause(this GameHarness h)
    {
        h.PressBack();
        Assert.True(h.Visible("GameCanvas"), "the back key did not pause");
        h.StepSeconds(0.25);
    }

    /// <summary>
    /// Lines are parsed as the result is enumerated, so going through it twice parses them twice;
    /// callers that need several passes should make a list.
    /// </summary>
    public static IEnumerable<JsonElement> Events(this GameHarness h, string ev) =>
        h.TraceOf(ev).Select(l => JsonDocument.Parse(l).RootElement);

    /// <summary>
    /// Picks lines by their text before parsing, which relies on the trace being written without
    /// spaces: "event":"audio" is found, "event": "audio" would be passed over.
    /// </summary>
    public static IEnumerable<JsonElement> Events(IEnumerable<string> trace, string ev) =>
        trace.Where(l => l.Contains($"\"event\":\"{ev}\"", StringComparison.Ordinal)).Select(l => JsonDocument.Parse(l).RootElement);

    /// <summary>
    /// Throws when the event has no frame property, as does Str below for a missing key. Str turns
    /// only a JSON null into an empty string, so filter by event kind before asking for a key that
    /// other kinds lack.
    /// </summary>
    public static long FrameOf(this JsonElement e) => e.GetProperty("frame").GetInt64();
    public static string Str(this JsonElement e, string key) => e.GetProperty(key).GetString() ?? "";

    /// <summary>
    /// Counts root objects only, so whatever hangs below a piece is not counted as a piece. An
    /// object without a resource compares as null and drops out.
    /// </summary>
    public static int LivePieces(this GameHarness h) =>
        h.Game.Objects.Count(o => !o.IsDestroyed && o.Parent == null && o.Resource?.StartsWith("level_prefebs/", StringComparison.Ordinal) == true);
}

/// <summary>
/// The game's content, with the four backgrounds present even before the picture generator has
/// run (then as one-pixel stand-ins), so a background change always shows in the trace.
/// </summary>
internal static class TestContent
{
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    public static string Real => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>A content folder with backgrounds 1 to 4; the real one when it has them.</summary>
    public static string WithBackgrounds(out string? madeDir)
    {
        // Null tells the caller that the real folder was returned and must not be deleted; a path
        // means the caller owns that folder and has to remove it.
        madeDir = null;
        var real = Real;
        bool complete = Enumerable.Range(1, 4).All(b => File.Exists(Path.Combine(real, "backgrounds", $"background-{b}.png")));
        if (complete) return real;
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-tests", "content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            var name = Path.GetFileName(entry);
            // This folder is built as a real directory below. Were it linked like the rest, the
            // files written into it would end up in the real content.
            if (name == "backgrounds") continue;
            var target = Path.Combine(dir, name);
            // Links avoid copying the content, and a recursive delete of the made folder removes
            // the links without touching what they point to.
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
        var backgrounds = Path.Combine(dir, "backgrounds");
        Directory.CreateDirectory(backgrounds);
        for (int b = 1; b <= 4; b++)
        {
            // Pictures that exist are copied, so only the missing numbers get the one-pixel image.
            var have = Path.Combine(real, "backgrounds", $"background-{b}.png");
            var put = Path.Combine(backgrounds, $"background-{b}.png");
            if (File.Exists(have)) File.Copy(have, put);
            else File.WriteAllBytes(put, OnePixelPng);
        }
        madeDir = dir;
        return dir;
    }
}

/// <summary>
/// The controller keeps two pieces in mNextScene. When the newer one reaches the renewal window,
/// the next piece takes the other slot and the piece that was there is destroyed.
/// </summary>
public class WorldTests
{
    [Fact]
    public void TheFirstRenewalOfAVisitPutsTheThirdPieceInSlotZero()
    {
        using var h = new GameHarness();
        h.StartGhostRun();
        var first = h.Controller.mNextScene[0]!;
        var second = h.Controller.mNextScene[1]!;

        // The piece in slot 1 needs 318 moves to reach the window, so 400 frames leave room. The
        // wait ends on the very frame of the renewal, which is why the new piece is still exactly
        // at 8.944 below.
        Assert.True(h.StepUntil(() => h.Controller.mNextScene[0] != first, 400), "no renewal within 400 frames");

        var renewed = h.Controller.mNextScene[0]!;
        Assert.Equal("level_prefebs/level_1/Scene_3", renewed.Resource);
        Assert.Equal(8.944f, renewed.Position.X, 4);
        Assert.Equal(8.944f, h.Controller.mMovingScenePos_1.X, 4);
        Assert.True(first.IsDestroyed, "the piece that left the screen is still there");
        Assert.Same(second, h.Controller.mNextScene[1]);
        Assert.Equal(2, h.LivePieces());
    }

    /// <summary>
    /// At 0.025 a frame, 318 moves cover 7.95: from 8.95 to 1.0, and from 8.944 to 0.994. One more
    /// move gives 0.975 or 0.969, both outside. The placement matters: a piece put at 8.953 would
    /// go from 1.003 to 0.978 and miss the window.
    /// </summary>
    [Theory]
    [InlineData(0, 0.99999f)] // piece 2, placed at 8.95 when the scene starts
    [InlineData(1, 0.99399f)] // piece 3, placed at 8.944 by the first renewal
    public void APieceEntersTheRenewalWindowAfter318FramesAndStaysOneFrame(int renewalsBefore, float xInWindow)
    {
        using var h = new GameHarness();
        h.Step(2);
        h.Ghost();
        var piece = h.Controller.mNextScene[1]!;
        // Queued rather than tapped through the helper, so no frame passes before the counting
        // below starts and the first move is counted too.
        h.Input.QueueTap(h.Frame + 1);
        if (renewalsBefore == 1)
        {
            var old = h.Controller.mNextScene[0];
            Assert.True(h.StepUntil(() => h.Controller.mNextScene[0] != old, 400), "no first renewal");
            piece = h.Controller.mNextScene[0]!;
        }

        int moves = 0;
        float last = piece.Position.X;
        bool entered = h.StepUntil(() =>
        {
            float x = piece.Position.X;
            // Only frames that change x are counted, so the frames before the run starts add
            // nothing.
            if (x != last) moves++;
            last = x;
            return InWindow(x);
        }, 400);

        Assert.True(entered, $"the piece never entered the window (last x {last})");
        Assert.Equal(318, moves);
        Assert.Equal(xInWindow, piece.Position.X, 4);

        // Counted on the frame the piece is in the window, before the renewal shows in the trace.
        // Six more frames must then bring exactly one new piece; a window that held for two frames
        // could bring two.
        int piecesBefore = h.TraceOf("instantiate").Count(l => l.Contains("level_prefebs", StringComparison.Ordinal));
        h.Step();
        Assert.False(InWindow(piece.Position.X), $"still in the window at {piece.Position.X}");
        h.Step(5);
        int made = h.TraceOf("instantiate").Count(l => l.Contains("level_prefebs", StringComparison.Ordinal)) - piecesBefore;
        Assert.Equal(1, made);
    }

    private static bool InWindow(float x) => RunDriving.InRenewalWindow(x);

    [Fact]
    public void ARestartDuringLapThreeReloadsTheFirstTwoPiecesOfLevelTwoAndKeepsTheLap()
    {
        using var h = new GameHarness(options: o => o.Autoplay = true);
        // Piece 4 of lap 3 is the 24th renewal (13 in lap 1, 7 in lap 2, then 4), at about 319
        // frames each some 7,700 frames, well under the limit.
        Assert.True(h.StepUntil(() => h.Controller.mLapCounter == 3 && h.Controller.mSceneNo == 4, 12000), "lap 3 was never reached");

        h.PressBack();
        h.Click("RestartButton");

        var c = h.Controller;
        Assert.Equal("level_prefebs/level_2/Scene_1", c.mNextScene[0]!.Resource);
        Assert.Equal("level_prefebs/level_2/Scene_2", c.mNextScene[1]!.Resource);
        Assert.Equal(2, h.LivePieces());
        Assert.Equal(3, c.mLapCounter);

        // The restart put pieces 1 and 2 in place, so the next renewal must bring piece 3, still
        // in lap 3.
        var before = c.mNextScene[0];
        Assert.True(h.StepUntil(() => c.mNextScene[0] != before, 1200), "the restarted run never renewed a piece");
        Assert.Equal("level_prefebs/level_2/Scene_3", c.mNextScene[0]!.Resource);
        Assert.Equal(3, c.mLapCounter);
        Assert.Equal(2, c.mLevelNo);
    }

    [Fact]
    public void ARestartFromThePauseWhenTheWorldHasComeRoundToLapOneHidesTheNewSecondPiecesCrab()
    {
        // Crabs hide again from the first lap of the second round, but the level's second piece
        // comes in then with its crab: the one piece whose crab the renewal rules leave alone.
        using var h = new GameHarness(options: o => o.Autoplay = true);
        // Lap 1 is also where the game starts, so the counter alone can't tell the second round
        // from the first. This is set once lap 8 has been seen and stays set.
        bool round = false;
        bool CrabbedSecondPieceLive() =>
            h.Controller.mNextScene.Any(p => p?.Resource == "level_prefebs/level_1/Scene_2" && p.FindChild("Crab_2") != null);
        Assert.True(h.StepUntil(() =>
        {
            round |= h.Controller.mLapCounter == 8;
            return round && h.Controller.mLapCounter == 1 && h.Controller.mIsHideCrab && CrabbedSecondPieceLive();
        }, 30000), "the second round never brought in the second piece with its crab");

        h.PressBack();
        h.Click("RestartButton");
        h.Step();

        var second = h.Controller.mNextScene[1]!;
        Assert.Equal("level_prefebs/level_1/Scene_2", second.Resource);
        Assert.False(second.IsDestroyed);
        Assert.Null(second.FindChild("Crab_2"));
        // Searches the whole scene as well, so a crab merely detached from its piece would still
        // be found.
        Assert.Null(h.Find("Crab_2"));
    }

    [Fact]
    public void TheBackgroundIsFittedToTheCameraShortlyAfterTheSceneStarts()
    {
        using var h = new GameHarness(screenHeight: 768, options: o => o.Set["screen_width"] = "1024");
        var background = h.Game.FindIncludingInactive("BackgroundSprite")!;
        var renderer = background.GetComponent<SpriteRenderer>()!;
        // Without a picture there would be no size to fit, so a 1000x500 sprite takes its place.
        if (!h.Game.Resources.Exists("backgrounds/background-1", ".png") || renderer.Sprite == null)
            renderer.Sprite = new Sprite("x", 1000, 500);
        var size = renderer.Sprite.WorldSize;

        h.Step(2);
        // The fit comes a little after the start: two frames in, the scale must still be
        // untouched.
        Assert.Equal(Vector3.One, background.LocalScale);
        h.StepSeconds(0.2);

        var cam = Camera.Main(h.Game)!;
        float h2 = cam.OrthographicSize * 2;
        var scale = background.LocalScale;
        Assert.Equal(h2 * 1024f / 768f, scale.X * size.X, 3);
        Assert.Equal(h2, scale.Y * size.Y, 3);
        // The top edge of the picture meets the top of the view. As its height equals the view's,
        // the local y comes out as 0.
        Assert.Equal(cam.OrthographicSize, background.LocalPosition.Y + 0.5f * scale.Y * size.Y, 3);
        Assert.Equal(0f, background.LocalPosition.X);
        Assert.Equal(100f, background.LocalPosition.Z);
    }

    [Fact]
    public void ABackgroundResizerStretchesItsPictureOverTheScreenWhenItStarts()
    {
        using var h = new GameHarness(screenHeight: 768, options: o => o.Set["screen_width"] = "1024");
        h.Step(2);
        var o = h.Game.CreateObject("Backdrop");
        // Starts from a scale other than 1, so a resizer that multiplied the present scale instead
        // of replacing it would fail.
        o.LocalScale = new Vector3(3, 3, 3);
        o.AddComponent(new SpriteRenderer { Sprite = new Sprite("x", 1000, 500) });
        o.AddComponent<BackgroundResizer>();
        h.Step();

        float worldHeight = Camera.Main(h.Game)!.OrthographicSize * 2;
        // The sprite measures 10 by 5 world units at 100 pixels a unit, hence the divisions by 10
        // and 5.
        Assert.Equal(worldHeight * 1024f / 768f / 10f, o.LocalScale.X, 4);
        Assert.Equal(worldHeight / 5f, o.LocalScale.Y, 4);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 0)]
    public void ResizingFitsOnlyTheAxesAskedForAndResetsTheOthers(int fitWidth, int fitHeight)
    {
        using var h = new GameHarness();
        h.Step(2);
        var o = h.Game.CreateObject("Backdrop");
        var renderer = o.AddComponent(new SpriteRenderer { Sprite = new Sprite("x", 400, 300) });
        h.Step();
        o.LocalScale = new Vector3(3, 3, 3);
        var cam = Camera.Main(h.Game)!;

        BackgroundResizer.ResizeSpriteToScreen(o, renderer, cam, fitWidth, fitHeight);

        float worldHeight = cam.OrthographicSize * 2;
        float worldWidth = worldHeight * 1280f / 720f;
        // The 400x300 sprite is 4 by 3 units and the harness's view is 1280x720 by default. An
        // axis that is not fitted must go from 3 back to 1, not stay as it was.
        Assert.Equal(fitWidth != 0 ? worldWidth / 4f : 1f, o.LocalScale.X, 4);
        Assert.Equal(fitHeight != 0 ? worldHeight / 3f : 1f, o.LocalScale.Y, 4);
        Assert.Equal(1f, o.LocalScale.Z);
    }
}

/// <summary>
/// One long run of the built-in player through the whole eight-lap cycle and into the next one,
/// recorded once for the cycle tests: every piece made, what its hiding rules left of it, where
/// the building images were, every ice ball, and the trace.
/// </summary>
public sealed class WorldCycle : IDisposable
{
    /// <summary>
    /// LapOrdinal counts on through the run while Lap is the game's own counter, so the ninth lap
    /// has LapOrdinal 9 and Lap 1. Made holds the names in the prefab; Left starts empty and is
    /// filled six frames later with the names still alive.
    /// </summary>
    public sealed record Piece(long Frame, int Slot, int LapOrdinal, int Lap, int Level, int Number, string Resource, Vector3 Placed,
        bool Initial, Vector3 BuildingBefore, Vector3 BuildingAfter, HashSet<string> Made, HashSet<string> Left);

    public sealed record IceBall(long Frame, int LapOrdinal, int Level, int Number);

    private readonly string? _madeContent;

    public List<Piece> Pieces { get; } = [];
    public List<IceBall> IceBalls { get; } = [];
    public List<string> Deaths { get; } = [];
    public IReadOnlyList<string> Trace { get; }

    public WorldCycle()
    {
        var content = TestContent.WithBackgrounds(out _madeContent);
        using var h = new GameHarness(sound: true, options: o =>
        {
            o.Autoplay = true;
            o.Set["content_dir"] = content;
        });
        var seen = new SceneObject?[2];
        var pending = new List<(SceneObject Obj, int Index, long Due)>();
        var balls = new HashSet<int>();
        int lapOrdinal = 1, lastLap = 1;
        bool done = false;
        for (int i = 0; i < 30000 && !done; i++)
        {
            // Read before the step, so that the record can tell a building's ordinary move in this
            // frame from a jump onto the new piece.
            var buildingsBefore = new[] { BuildingPos(h, 1), BuildingPos(h, 2) };
            h.Step();
            var c = h.Controller;
            // Must come before the pieces are recorded, or the first piece of a lap would be filed
            // under the lap before.
            if (c.mLapCounter != lastLap)
            {
                lapOrdinal++;
                lastLap = c.mLapCounter;
            }
            for (int slot = 0; slot < 2; slot++)
            {
                var p = c.mNextScene[slot];
                if (p == null || p == seen[slot]) continue;
                seen[slot] = p;
                var resource = p.Resource ?? "";
                bool initial = h.Frame == 0;
                // The two pieces of the first frame get their number from their slot, since
                // mSceneNo is a single value and can't number both.
                Pieces.Add(new Piece(h.Frame, slot, lapOrdinal, c.mLapCounter, c.mLevelNo, initial ? slot + 1 : c.mSceneNo, resource, p.Position,
                    initial, buildingsBefore[slot], BuildingPos(h, slot + 1), NamesIn(h.Game.Resources.LoadPrefab(resource)), []));
                pending.Add((p, Pieces.Count - 1, h.Frame + 6));
            }
            // Entries stay in the list; each comes up once because the loop advances one frame at
            // a time and the due frame must match exactly.
            foreach (var (obj, index, due) in pending.Where(x => x.Due == h.Frame).ToList())
            {
                var left = Pieces[index].Left;
                Collect(obj, left);
            }
            foreach (var o in h.Game.Objects)
            {
                // Add comes last in the condition, so only ice balls enter the set, and it returns
                // true only the first time a ball's id is met.
                if (o.Name == "IceBall" && o.Resource == "prefebs/IceBall" && balls.Add(o.Id))
                    IceBalls.Add(new IceBall(h.Frame, lapOrdinal, c.mLevelNo, c.mSceneNo));
            }
            // Goes on until more than 36 frames after the last piece came, so its remaining names
            // have been collected.
            if (lapOrdinal == 9 && c.mSceneNo >= 10 && pending.All(p => p.Due < h.Frame - 30)) done = true;
        }
        Deaths.AddRange(h.Find("AutoPlayer")?.GetComponent<AutoPlayer>()?.Deaths ?? []);
        Trace = h.Trace;
    }

    /// <summary>
    /// A missing building gives NaN, which fails the range and distance checks instead of slipping
    /// through them.
    /// </summary>
    private static Vector3 BuildingPos(GameHarness h, int n) => h.Game.FindIncludingInactive("Building_" + n)?.Position ?? new Vector3(float.NaN);

    private static HashSet<string> NamesIn(ObjectData? data)
    {
        var names = new HashSet<string>();
        void Walk(ObjectData d)
        {
            names.Add(d.Name);
            foreach (var c in d.Children) Walk(c);
        }
        if (data != null) Walk(data);
        return names;
    }

    private static void Collect(SceneObject o, HashSet<string> into)
    {
        into.Add(o.Name);
        foreach (var c in o.Children)
        {
            // A destroyed child is skipped with everything below it, so an obstacle that was
            // hidden is missing from the names.
            if (!c.IsDestroyed) Collect(c, into);
        }
    }

    public IEnumerable<Piece> Renewals => Pieces.Where(p => !p.Initial);

    public Piece FirstOfLap(int lapOrdinal) => Renewals.First(p => p.LapOrdinal == lapOrdinal);

    public void Dispose()
    {
        if (_madeContent == null) return;
        try { Directory.Delete(_madeContent, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// xUnit makes one WorldCycle for the whole class, so the long run is played once and its record is
/// shared; a test must not change it.
/// </summary>
public class WorldCycleTests(WorldCycle cycle) : IClassFixture<WorldCycle>
{
    private static IEnumerable<(int Lap, int Level, int Number)> Lap(int lap, int level, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(n => (lap, level, n));

    [Fact]
    public void TheWorldGoesThroughTheEightLapsInOrderAndStartsOver()
    {
        Assert.Empty(cycle.Deaths);
        // Lap 1 starts at 3 because pieces 1 and 2 were there from the start. The eight laps make
        // 74 renewals, and the ten of the next round show that the order repeats.
        var expected = Lap(1, 1, 3, 15).Concat(Lap(2, 1, 9, 15))
            .Concat(Lap(3, 2, 1, 12)).Concat(Lap(4, 2, 9, 12))
            .Concat(Lap(5, 1, 1, 15)).Concat(Lap(6, 1, 9, 15))
            .Concat(Lap(7, 2, 1, 12)).Concat(Lap(8, 2, 9, 12))
            .Concat(Lap(1, 1, 1, 10)).ToList();
        var seen = cycle.Renewals.Select(p => (p.Lap, p.Level, p.Number)).Take(expected.Count).ToList();
        Assert.Equal(expected, seen);
        foreach (var p in cycle.Renewals.Take(expected.Count))
        {
            Assert.Equal($"level_prefebs/level_{p.Level}/Scene_{p.Number}", p.Resource);
            Assert.Equal(8.944f, p.Placed.X, 4);
        }
    }

    [Theory]
    [InlineData(3, 2, 1, false)]
    [InlineData(5, 3, 0, false)]
    [InlineData(7, 4, 1, false)]
    [InlineData(9, 1, 0, true)]
    public void ALevelChangeBringsItsBackgroundMusicAndBuildings(int lapOrdinal, int background, int track, bool buildingsShown)
    {
        long r = cycle.FirstOfLap(lapOrdinal).Frame;

        var music = RunDriving.Events(cycle.Trace, "audio")
            .Where(e => e.Str("name") == "AudioSourceBackgroundMusic" && e.Str("action") == "play" && e.FrameOf() >= r)
            .First();
        Assert.Equal(r, music.FrameOf());
        Assert.Equal(track, music.GetProperty("clip").GetInt32());
        Assert.True(music.GetProperty("loop").GetBoolean());

        // The music changes on the renewal's own frame, but the picture follows 60 to 90 frames
        // later, so the search starts after it.
        var sprite = RunDriving.Events(cycle.Trace, "sprite").First(e => e.Str("name") == "BackgroundSprite" && e.FrameOf() > r);
        Assert.Equal($"backgrounds/background-{background}", sprite.Str("resource"));
        Assert.InRange(sprite.FrameOf(), r + 60, r + 90);

        var buildings = RunDriving.Events(cycle.Trace, "active")
            .Where(e => e.Str("name") == "Buildings" && e.FrameOf() >= r && e.FrameOf() <= r + 300).ToList();
        // The buildings are already hidden by the change to background 2, so these two level
        // changes must leave no event.
        if (background is 3 or 4)
        {
            Assert.Empty(buildings);
        }
        else
        {
            var change = Assert.Single(buildings);
            Assert.Equal(buildingsShown, change.GetProperty("value").GetBoolean());
            Assert.InRange(change.FrameOf(), r + 59, r + 61);
        }
    }

    [Theory]
    [InlineData(1, 1, 2, "Crab_2", true)]
    [InlineData(1, 1, 2, "BatFlying_2", false)]
    [InlineData(1, 1, 1, "Trees_1", false)]
    [InlineData(1, 1, 7, "Crab_7", true)]
    [InlineData(1, 1, 12, "BatFlying_12", false)]
    [InlineData(1, 1, 12, "Trees_12", false)]
    [InlineData(2, 1, 15, "Crab_15", true)]
    [InlineData(3, 2, 2, "Crab_2", true)]
    [InlineData(3, 2, 2, "BatFlying_2", false)]
    [InlineData(4, 2, 10, "Crab_10", true)]
    [InlineData(4, 2, 12, "Crab_12", true)]
    [InlineData(5, 1, 2, "BatFlying_2", true)]
    [InlineData(5, 1, 2, "Crab_2", false)]
    [InlineData(5, 1, 5, "BatFlying_5", true)]
    [InlineData(5, 1, 7, "Crab_7", false)]
    [InlineData(5, 1, 8, "Trees_8", false)]
    [InlineData(6, 1, 15, "BatFlying_15", true)]
    [InlineData(6, 1, 15, "Crab_15", false)]
    [InlineData(7, 2, 1, "Trees_1", true)]
    [InlineData(7, 2, 2, "Trees_2", true)]
    [InlineData(7, 2, 9, "BatFlying_9", true)]
    [InlineData(7, 2, 10, "Crab_10", false)]
    [InlineData(8, 2, 9, "Trees_9", true)]
    [InlineData(8, 2, 11, "BatFlying_11", true)]
    [InlineData(8, 2, 12, "Crab_12", false)]
    [InlineData(9, 1, 2, "BatFlying_2", false)]
    [InlineData(9, 1, 7, "Crab_7", true)]
    [InlineData(9, 1, 8, "Trees_8", false)]
    public void TheHidingRulesTakeObstaclesOutOfSomePiecesInSomeLaps(int lapOrdinal, int level, int number, string obstacle, bool removed)
    {
        var piece = cycle.Pieces.First(p => p.LapOrdinal == lapOrdinal && p.Level == level && p.Number == number);
        // Checked first, so that a misspelt name can't pass as an obstacle that was removed.
        Assert.Contains(obstacle, piece.Made);
        Assert.Equal(removed, !piece.Left.Contains(obstacle));
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "13,14")]
    [InlineData(3, "9,10")]
    [InlineData(4, "9,10")]
    [InlineData(5, "5,13,14")]
    [InlineData(6, "13,14")]
    [InlineData(7, "9,10")]
    [InlineData(8, "9,10")]
    [InlineData(9, "")]
    public void IceBallsComeOnceWithTheirPiecesExceptInTheFirstLap(int lapOrdinal, string pieces)
    {
        var made = cycle.IceBalls.Where(b => b.LapOrdinal == lapOrdinal).Select(b => b.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Joining the numbers in order also catches repeats: a second ball for piece 13 would read
        // 13,13,14.
        Assert.Equal(pieces, string.Join(",", made));
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 6, true)]
    [InlineData(3, 0, false)] // the buildings still show, but the lap is already 3
    [InlineData(3, 1, false)]
    [InlineData(5, 0, false)]
    [InlineData(9, 0, false)] // the buildings come back 1 s after this renewal
    [InlineData(9, 1, true)]
    public void BuildingsAreLinedUpWithNewPiecesOnlyInTheFirstTwoLaps(int lapOrdinal, int index, bool aligned)
    {
        // The index counts renewals within the lap: in lap 1 index 0 is piece 3, in lap 2 index 6
        // is piece 15, the last.
        var piece = cycle.Renewals.Where(p => p.LapOrdinal == lapOrdinal).ElementAt(index);
        var building = piece.BuildingAfter;
        if (aligned)
        {
            // Placed on the piece; its own mover may already have taken this frame's step.
            Assert.InRange(building.X, 8.944f - 0.0251f, 8.9441f);
            Assert.Equal(-0.45f, building.Y, 4);
            Assert.Equal(0f, piece.Placed.Y, 4);
        }
        else
        {
            // A building that is not lined up keeps its height and either stands still or moves
            // left by one step of 0.025; the bounds allow a little for rounding.
            Assert.True(MathF.Abs(building.X - 8.944f) > 0.05f, $"building moved onto the new piece at {building}");
            Assert.Equal(piece.BuildingBefore.Y, building.Y, 4);
            Assert.InRange(piece.BuildingBefore.X - building.X, -0.0001f, 0.0251f);
        }
    }
}
