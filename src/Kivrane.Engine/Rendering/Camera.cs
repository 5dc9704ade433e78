namespace Kivrane.Engine;

/// <summary>An orthographic camera looking down -z at its object's x and y.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 2.5f;
    public Color Background { get; set; } = new(30, 40, 60);

    /// <summary>Width over height of the game view, from the screen in pixels.</summary>
    public float Aspect => Game == null ? 16f / 9f : Game.Input.ScreenWidth / (float)Math.Max(1, Game.Input.ScreenHeight);

    /// <summary>The camera of the scene: the first active one tagged "MainCamera", else any.</summary>
    public static Camera? Main(Game game)
    {
        var tagged = game.FindWithTag("MainCamera");
        return tagged?.GetComponent<Camera>() ?? game.FindComponent<Camera>();
    }
}
