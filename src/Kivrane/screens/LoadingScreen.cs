using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// Prepares the loading spinner's frames against a landscape layout and draws nothing; its scene
/// load is there for whoever calls it, and nothing in the game does.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const float REFERENCE_WIDTH = 800, REFERENCE_HEIGHT = 480;
    public const string GAME_LEVEL = "mainGame";

    /// <summary>Kept with the other loading flags; this component does not read it.</summary>
    public static bool _isLaodingScene;

    public int mCounter;

    private readonly LoadingFrames _frames = new();

    internal static void ResetStatics() => _isLaodingScene = false;

    public bool IsPrepared => _frames.Prepared;
    public ScreenRect ProgressRect => _frames.ProgressRect;

    public override void Start()
    {
        mCounter = 0;
        _frames.Prepare(Game!, REFERENCE_WIDTH, REFERENCE_HEIGHT);
    }

    public void LoadGameLevel() => Game!.LoadScene(GAME_LEVEL);
}
