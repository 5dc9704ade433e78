using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>Flies its object along an arc to a target and removes it there (the coin that goes to the counter).</summary>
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
        float d = mTargetPos.X - mStartPos.X;
        float step = mSpeed * Game!.DeltaTime;
        float nextX = MoveTowards(cur.X, mTargetPos.X, step);
        float t = d == 0 ? 1f : Math.Clamp((nextX - mStartPos.X) / d, 0f, 1f);
        float baseY = mStartPos.Y + (mTargetPos.Y - mStartPos.Y) * t;
        float arc = d == 0 ? 0 : mArcHeight * (nextX - mStartPos.X) * (nextX - mTargetPos.X) / (-0.25f * d * d);
        mNextPos = new Vector3(nextX, baseY + arc, cur.Z);
        if (o.Name != "BatFlying")
        {
            var delta = mNextPos - cur;
            o.Rotation = MathF.Atan2(delta.Y, delta.X) * 57.29578f;
        }
        o.Position = mNextPos;
        if (mNextPos.X >= mTargetPos.X && mNextPos.Y >= mTargetPos.Y) Game.Destroy(o);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
