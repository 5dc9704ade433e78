using System.Collections;
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

public sealed partial class GamePlayHandler
{
    private const float SLOT_0_X = 0.97999f;
    private const float SLOT_1_X = 8.95f;
    private const float RENEWED_X = 8.944f;
    private const float BUILDING_Y = -0.45f;

    // The eight laps in the order they come; a lap number outside them is taken as the last.
    private static readonly LapRule[] Laps =
    [
        new(Lap: 1, Level: 1, Limit: 16, NextLap: 2, mSceneNo: 9),
        new(Lap: 2, Level: 1, Limit: 16, NextLap: 3, mSceneNo: 1, Background: 2, MusicTrack: 1),
        new(Lap: 3, Level: 2, Limit: 13, NextLap: 4, mSceneNo: 9),
        new(Lap: 4, Level: 2, Limit: 13, NextLap: 5, mSceneNo: 1, Background: 3, MusicTrack: 0, mIsHideCrab: false, mIsHideBat: true),
        new(Lap: 5, Level: 1, Limit: 16, NextLap: 6, mSceneNo: 9),
        new(Lap: 6, Level: 1, Limit: 16, NextLap: 7, mSceneNo: 1, Background: 4, MusicTrack: 1, mIsHideTree: true),
        new(Lap: 7, Level: 2, Limit: 13, NextLap: 8, mSceneNo: 9, mIsHideTree: true),
        new(Lap: 8, Level: 2, Limit: 13, NextLap: 1, mSceneNo: 1, Background: 1, MusicTrack: 0, mIsHideTree: false, mIsHideCrab: true, mIsHideBat: false),
    ];

    // Applied to each renewed piece in this order, trees first.
    private static readonly HidingRule[] HidingRules =
    [
        new(w => w.mIsHideTree, "Trees_", PiecesOfLevel1: [1, 2, 8, 9, 12], PiecesOfLevel2: [1, 2, 8, 9, 12]),
        new(w => w.mIsHideCrab, "Crab_", PiecesOfLevel1: [7, 15], PiecesOfLevel2: [2, 10, 12]),
        new(w => w.mIsHideBat, "BatFlying_", PiecesOfLevel1: [2, 5, 12, 15], PiecesOfLevel2: [2, 9, 11]),
    ];

    // In level 1 the balls wait for the second lap, so a new player's first lap has none.
    private static readonly int[] IceBallPiecesLevel1 = [5, 13, 14];
    private static readonly int[] IceBallPiecesLevel2 = [9, 10];

    /// <summary>How many pieces each level has (level 1 first).</summary>
    private static readonly int[] PiecesOfLevel = [15, 12];
    // A piece that cannot be made is skipped for the next one of the lap; after this many in a
    // row (more than a whole cycle of the eight laps) there is nothing left to try.
    private const int MAX_PIECE_TRIES = 80;

    /// <summary>The world could not be built; the run ends at its next frame instead of going on in an empty world.</summary>
    private bool mWorldLost;
    private readonly HashSet<string> _reportedPieces = [];

    internal static string PiecePath(int level, int number) => "level_prefebs/level_" + level + "/Scene_" + number;

    internal static IEnumerable<string> AllPiecePaths() =>
        PiecesOfLevel.SelectMany((count, i) => Enumerable.Range(1, count).Select(n => PiecePath(i + 1, n)));

    private SceneObject? MakePiece(string path)
    {
        var piece = Game!.Instantiate(path);
        // The store has named the fault in the file; this says what it does to the run, once a piece.
        if (piece == null && _reportedPieces.Add(path)) Game.Log.Error($"World piece '{path}' could not be made; the world goes on without it.");
        return piece;
    }

    /// <summary>The next piece of the lap that can be made, moving on through the lap past broken ones.</summary>
    private SceneObject? MakeNextPiece()
    {
        for (int tries = 0; tries < MAX_PIECE_TRIES; tries++)
        {
            mSceneNo += 1;
            ApplyLapRule();
            var piece = MakePiece(PiecePath(mLevelNo, mSceneNo));
            if (piece != null) return piece;
        }
        Game!.Log.Error($"There is no world piece left that can be made (tried {MAX_PIECE_TRIES}); the run ends.");
        mWorldLost = true;
        return null;
    }

    /// <summary>Loads pieces 1 and 2 of the current level into the two slots.</summary>
    public void InitializeScene()
    {
        for (int slot = 0; slot < 2; slot++)
        {
            var piece = MakePiece(PiecePath(mLevelNo, slot + 1));
            // Renewals are driven by the second slot's piece reaching the window; without one
            // the world would stop after the first piece, so the lap's next piece stands in.
            if (piece == null && slot == 1) piece = MakeNextPiece();
            mNextScene[slot] = piece;
            if (piece == null) continue;
            piece.SetActive(true);
            var pos = piece.Position with { X = slot == 0 ? SLOT_0_X : SLOT_1_X };
            piece.Position = pos;
            if (slot == 0) mMovingScenePos_1 = pos;
            else mMovingScenePos_2 = pos;
            if (BuildingsFollowPieces)
            {
                pos.Y = BUILDING_Y;
                if (slot == 0) mMovingScenePos_1 = pos;
                else mMovingScenePos_2 = pos;
                PlaceBuilding(slot == 0 ? "Building_1" : "Building_2", pos);
            }
            piece.AddComponent<SceneMoveHandler>();
        }
        if (mNextScene[0] == null && mNextScene[1] == null)
        {
            Game!.Log.Error("The world has no piece to start with; the run will end as it starts.");
            mWorldLost = true;
        }
        if (mIsHideTree)
        {
            Game!.Destroy(SceneLookup.Find("Trees_1"));
            Game.Destroy(SceneLookup.Find("Trees_2"));
        }
        if (mIsHideCrab) Game!.Destroy(SceneLookup.Find("Crab_2"));
        if (mIsHideBat) Game!.Destroy(SceneLookup.Find("BatFlying_2"));
    }

    // Only the first two laps run past the buildings; from the third they are hidden or left where they stood.
    private bool BuildingsFollowPieces => SceneLookup.IsVisible(mBuildings) && mLapCounter is 1 or 2;

    private static void PlaceBuilding(string name, Vector3 pos)
    {
        var b = SceneLookup.Find(name);
        if (b == null) return;
        b.Position = pos;
        var mover = b.GetComponent<SceneMoveHandler>();
        if (mover != null) mover.mObjectPos = pos;
    }

    /// <summary>Replaces the piece in a slot with the next piece of the lap.</summary>
    public IEnumerator SetNextScene(int aIndexNo)
    {
        var old = mNextScene[aIndexNo];
        if (SceneLookup.Exists(old)) Game!.Destroy(old);
        var piece = MakeNextPiece();
        mNextScene[aIndexNo] = piece;
        if (piece != null)
        {
            var pos = piece.Position with { X = RENEWED_X };
            piece.Position = pos;
            if (BuildingsFollowPieces)
            {
                pos.Y = BUILDING_Y;
                PlaceBuilding(aIndexNo == 0 ? "Building_1" : "Building_2", pos);
            }
            if (aIndexNo == 0) mMovingScenePos_1 = pos;
            else mMovingScenePos_2 = pos;
            piece.AddComponent<SceneMoveHandler>();
        }
        yield return new WaitForSeconds(0.08);
        ApplyHidingRules(mSceneNo);
    }

    /// <summary>Ends a run whose world could not be built, so it cannot go on as an empty world with only the clock moving.</summary>
    private void EndRunWithoutWorld()
    {
        mWorldLost = false;
        Game!.Log.Error("The run ends: there is no world piece to run through.");
        GameOverTrigger();
    }

    private static LapRule LapOf(int lap) => Array.Find(Laps, r => r.Lap == lap) ?? Laps[^1];

    /// <summary>Moves on to the next lap once the newest piece number has passed the lap's last piece.</summary>
    private void ApplyLapRule()
    {
        var lap = LapOf(mLapCounter);
        if (mSceneNo < lap.Limit) return;
        var next = LapOf(lap.NextLap);
        mLevelNo = next.Level;
        if (lap.Background is { } background) StartSequence(ChangeBg(background), nameof(ChangeBg));
        if (lap.MusicTrack is { } track) PlayMusic(track);
        mSceneNo = lap.mSceneNo;
        mLapCounter = next.Lap;
        if (lap.mIsHideTree is { } tree) mIsHideTree = tree;
        if (lap.mIsHideCrab is { } crab) mIsHideCrab = crab;
        if (lap.mIsHideBat is { } bat) mIsHideBat = bat;
    }

    private static void PlayMusic(int track) =>
        SceneLookup.Find("AudioSourceBackgroundMusic")?.GetComponent<BackgroundMusicHandler>()?.PlayBackgroundMusic(track, true);

    private void ApplyHidingRules(int n)
    {
        foreach (var rule in HidingRules)
        {
            if (rule.Hides(this, mLevelNo, n)) Game!.Destroy(SceneLookup.Find(rule.Obstacle + n));
        }
    }

    // A background changes on an ordinary frame of play, so its waits and picture names are made
    // once rather than at each change (a wait holds only its length and may be shared).
    private static readonly WaitForSeconds BgChangeDelay = new(1);
    private static readonly WaitForSeconds BgFlashBeforeSwap = new(0.42);
    private static readonly WaitForSeconds BgFlashAfterSwap = new(0.4);
    private static readonly string[] BackgroundNames = [.. Enumerable.Range(1, 4).Select(n => "backgrounds/background-" + n)];

    private static string BackgroundName(int aBgNo) =>
        aBgNo >= 1 && aBgNo <= BackgroundNames.Length ? BackgroundNames[aBgNo - 1] : "backgrounds/background-" + aBgNo;

    /// <summary>Flashes the screen and puts another background behind the world.</summary>
    public IEnumerator ChangeBg(int aBgNo)
    {
        yield return BgChangeDelay;
        if (aBgNo == 2) mBuildings?.SetActive(false);
        if (aBgNo == 1) mBuildings?.SetActive(true);
        mChangeBgAnim?.SetActive(true);
        yield return BgFlashBeforeSwap;
        ChangeSprite("BackgroundSprite", BackgroundName(aBgNo));
        yield return BgFlashAfterSwap;
        mChangeBgAnim?.SetActive(false);
    }

    /// <summary>Makes ice balls in the pieces that have them, for the life of the scene.</summary>
    public IEnumerator HandleIceBall()
    {
        var tick = new WaitForSeconds(0.3);
        while (true)
        {
            if (mIsRun && mLastIceBall != mSceneNo &&
                ((mLevelNo == 1 && mLapCounter != 1 && Array.IndexOf(IceBallPiecesLevel1, mSceneNo) >= 0) ||
                 (mLevelNo == 2 && Array.IndexOf(IceBallPiecesLevel2, mSceneNo) >= 0)))
            {
                mLastIceBall = mSceneNo;
                var ball = Game!.Instantiate("prefebs/IceBall");
                if (ball != null) ball.Name = "IceBall";
            }
            yield return tick;
        }
    }

    /// <summary>Fits "BackgroundSprite" to the main camera.</summary>
    public IEnumerator ScaleSpriteImage()
    {
        yield return new WaitForSeconds(0.1);
        var cam = Camera.Main(Game!);
        var sr = GetComponent<SpriteRenderer>();
        if (cam == null || sr?.Sprite == null) yield break;
        float h = cam.OrthographicSize;
        float a = cam.Aspect;
        var size = sr.Sprite.WorldSize;
        float sx = 2 * h * a / size.X;
        float sy = 2 * h / size.Y;
        GameObject.LocalScale = new Vector3(sx, sy, 1);
        GameObject.LocalPosition = new Vector3(0, h - 0.5f * sy * size.Y, 100);
    }

    /// <summary>Shows a picture from the resources on the named object.</summary>
    public void ChangeSprite(string aGameObjName, string aResorceName)
    {
        var game = Game!;
        var sprite = game.Resources.LoadSprite(aResorceName);
        var o = SceneLookup.Find(aGameObjName);
        if (o == null)
        {
            game.Log.Warn($"ChangeSprite: no object '{aGameObjName}'.");
            return;
        }
        if (o.GetComponent<SpriteRenderer>() is { } sr) sr.SetSprite(sprite);
        else if (o.GetComponent<UIImage>() is { } img) img.SetSprite(sprite);
    }
}
