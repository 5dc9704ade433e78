namespace Kivrane;

/// <summary>Layout numbers were written for a 480 by 800 screen; these turn them into the screen's own.</summary>
public static class ScreenScale
{
    public const float LayoutWidth = 480, LayoutHeight = 800;

    public static float X(float x, float screenWidth) => x * 100 / LayoutWidth * screenWidth / 100;

    public static float Y(float y, float screenHeight) => y * 100 / LayoutHeight * screenHeight / 100;
}
