using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// Flies its object along an arc to a target and removes it there (the coin that goes to the counter).
/// The flight moves at a set horizontal speed, so it always reaches the target's x; the frame it
/// does, it stands exactly on the target and is removed.
/// </summary>
public sealed class MoveCoinImage : Component
{
    public float mSpeed = 10f;
    public float mArcHeight = 1f;
    public Vector3 mTargetPos;
    public Vector3 mStartPos;
    public Vector3 mNextPos;

    public override void Start() => mStartPos = GameObject.Position;

    public override void Update()
    {
        var o = GameObject;
        var cur = o.Position;
        float step = mSpeed * Game!.DeltaTime;
        if (!(step > 0) || !float.IsFinite(cur.X) || !float.IsFinite(mTargetPos.X) || !float.IsFinite(mTargetPos.Y))
        {
            // It would hang in the air for good; the coin it shows is counted without it.
            Game.Log.Warn($"The flight of '{o.Name}' from x {cur.X} cannot reach ({mTargetPos.X}, {mTargetPos.Y}) at speed {mSpeed}; it ends where it is.");
            Game.Destroy(o);
            return;
        }
        float d = mTargetPos.X - mStartPos.X;
        float nextX = MoveTowards(cur.X, mTargetPos.X, step);
        bool arrived = nextX == mTargetPos.X;
        if (arrived)
        {
            // start + (target - start) × 1 is not always the target in floats (1.9299998 for 1.93),
            // and a flight held there would never pass the height test below.
            mNextPos = new Vector3(mTargetPos.X, mTargetPos.Y, cur.Z);
        }
        else
        {
            float t = d == 0 ? 1f : Math.Clamp((nextX - mStartPos.X) / d, 0f, 1f);
            float baseY = mStartPos.Y + (mTargetPos.Y - mStartPos.Y) * t;
            float arc = d == 0 ? 0 : mArcHeight * (nextX - mStartPos.X) * (nextX - mTargetPos.X) / (-0.25f * d * d);
            mNextPos = new Vector3(nextX, baseY + arc, cur.Z);
        }
        if (o.Name != "BatFlying")
        {
            var delta = mNextPos - cur;
            o.Rotation = MathF.Atan2(delta.Y, delta.X) * 57.29578f;
        }
        o.Position = mNextPos;
        if (arrived || (mNextPos.X >= mTargetPos.X && HasReachedTargetHeight(mNextPos.Y))) Game.Destroy(o);
    }

    // Height counts as reached from the side the flight started on: a coin dropping to a lower
    // target is above it the whole way, and would otherwise vanish where it starts.
    private bool HasReachedTargetHeight(float y) =>
        mTargetPos.Y >= mStartPos.Y ? y >= mTargetPos.Y : y <= mTargetPos.Y;

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
