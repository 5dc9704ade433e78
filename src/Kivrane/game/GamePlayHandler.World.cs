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

    internal static string PiecePath(int level, int number) => "level_prefebs/level_" + level + "/Scene_" + number;

    /// <summary>Loads pieces 1 and 2 of the current level into the two slots.</summary>
    public void InitializeScene()
    {
        for (int slot = 0; slot < 2; slot++)
        {
            var piece = Game!.Instantiate(PiecePath(mLevelNo, slot + 1));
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
        mSceneNo += 1;
        ApplyLapRule();
        var old = mNextScene[aIndexNo];
        if (SceneLookup.Exists(old)) Game!.Destroy(old);
        var piece = Game!.Instantiate(PiecePath(mLevelNo, mSceneNo));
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
