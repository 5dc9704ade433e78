using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>Moves a world piece or a building left by a fixed step each frame while the world runs.</summary>
public sealed class SceneMoveHandler : Component
{
    public const float STEP = 0.025f;
    public Vector3 mObjectPos;

    public override void Start() => mObjectPos = GameObject.Position;

    public override void Update()
    {
        if (!GamePlayHandler.mIsRun) return;
        mObjectPos.X -= STEP;
        GameObject.Position = mObjectPos;
    }
}
