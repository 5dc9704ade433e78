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

    private static readonly int[] TreePieces = [1, 2, 8, 9, 12];
    private static readonly int[] CrabPiecesLevel1 = [7, 15];
    private static readonly int[] CrabPiecesLevel2 = [2, 10, 12];
    private static readonly int[] BatPiecesLevel1 = [2, 5, 12, 15];
    private static readonly int[] BatPiecesLevel2 = [2, 9, 11];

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
            if (SceneLookup.IsVisible(mBuildings) && (mLapCounter == 1 || mLapCounter == 2))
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
            if (SceneLookup.IsVisible(mBuildings) && (mLapCounter == 1 || mLapCounter == 2))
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

    private void ApplyLapRule()
    {
        switch (mLapCounter)
        {
            case 1:
                if (mSceneNo >= 16) { mLapCounter = 2; mSceneNo = 9; }
                break;
            case 2:
                if (mSceneNo >= 16)
                {
                    mLevelNo = 2;
                    StartSequence(ChangeBg(2), nameof(ChangeBg));
                    PlayMusic(1);
                    mSceneNo = 1;
                    mLapCounter = 3;
                }
                break;
            case 3:
                if (mSceneNo >= 13) { mSceneNo = 9; mLapCounter = 4; }
                break;
            case 4:
                if (mSceneNo >= 13)
                {
                    mIsHideBat = true;
                    mLevelNo = 1;
                    StartSequence(ChangeBg(3), nameof(ChangeBg));
                    PlayMusic(0);
                    mSceneNo = 1;
                    mLapCounter = 5;
                    mIsHideCrab = false;
                }
                break;
            case 5:
                if (mSceneNo >= 16) { mSceneNo = 9; mLapCounter = 6; }
                break;
            case 6:
                if (mSceneNo >= 16)
                {
                    mLevelNo = 2;
                    StartSequence(ChangeBg(4), nameof(ChangeBg));
                    PlayMusic(1);
                    mSceneNo = 1;
                    mLapCounter = 7;
                    mIsHideTree = true;
                }
                break;
            case 7:
                if (mSceneNo >= 13) { mSceneNo = 9; mLapCounter = 8; mIsHideTree = true; }
                break;
            default:
                if (mSceneNo >= 13)
                {
                    mIsHideTree = false;
                    mIsHideCrab = true;
                    mIsHideBat = false;
                    mSceneNo = 1;
                    mLapCounter = 1;
                    mLevelNo = 1;
                    StartSequence(ChangeBg(1), nameof(ChangeBg));
                    PlayMusic(0);
                }
                break;
        }
    }

    private static void PlayMusic(int track) =>
        SceneLookup.Find("AudioSourceBackgroundMusic")?.GetComponent<BackgroundMusicHandler>()?.PlayBackgroundMusic(track, true);

    private void ApplyHidingRules(int n)
    {
        if (mIsHideTree && Array.IndexOf(TreePieces, n) >= 0) Game!.Destroy(SceneLookup.Find("Trees_" + n));
        if (mIsHideCrab && Array.IndexOf(mLevelNo == 1 ? CrabPiecesLevel1 : CrabPiecesLevel2, n) >= 0)
            Game!.Destroy(SceneLookup.Find("Crab_" + n));
        if (mIsHideBat && Array.IndexOf(mLevelNo == 1 ? BatPiecesLevel1 : BatPiecesLevel2, n) >= 0)
            Game!.Destroy(SceneLookup.Find("BatFlying_" + n));
    }

    /// <summary>Flashes the screen and puts another background behind the world.</summary>
    public IEnumerator ChangeBg(int aBgNo)
    {
        yield return new WaitForSeconds(1);
        if (aBgNo == 2) mBuildings?.SetActive(false);
        if (aBgNo == 1) mBuildings?.SetActive(true);
        mChangeBgAnim?.SetActive(true);
        yield return new WaitForSeconds(0.42);
        ChangeSprite("BackgroundSprite", "backgrounds/background-" + aBgNo);
        yield return new WaitForSeconds(0.4);
        mChangeBgAnim?.SetActive(false);
    }

    /// <summary>Makes ice balls in the pieces that have them, for the life of the scene.</summary>
    public IEnumerator HandleIceBall()
    {
        var tick = new WaitForSeconds(0.3);
        while (true)
        {
            if (mIsRun && mLastIceBall != mSceneNo &&
                ((mLevelNo == 1 && mLapCounter != 1 && (mSceneNo == 5 || mSceneNo == 13 || mSceneNo == 14)) ||
                 (mLevelNo == 2 && (mSceneNo == 9 || mSceneNo == 10))))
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
