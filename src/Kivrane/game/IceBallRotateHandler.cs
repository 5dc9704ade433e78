using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>Rolls an ice ball toward the character while the world runs; physics may move it in y.</summary>
public sealed class IceBallRotateHandler : Component
{
    public Vector3 mObjectPos;

    public override void Update()
    {
        if (!GamePlayHandler.mIsRun) return;
        var o = GameObject;
        o.LocalRotation += 1.2f;
        mObjectPos = o.Position;
        mObjectPos.X -= 0.035f;
        o.Position = mObjectPos;
    }
}
