namespace Kivrane.Engine;

/// <summary>
/// Scene objects turn in degrees, the physics library and the trigonometry in radians. The sums are
/// written once here, in the order the frame trace was recorded with, so a turned object lands on
/// the same float wherever it is converted.
/// </summary>
internal static class Angles
{
    public static float ToRadians(float degrees) => degrees * MathF.PI / 180f;

    public static float ToDegrees(float radians) => radians * 180f / MathF.PI;
}
