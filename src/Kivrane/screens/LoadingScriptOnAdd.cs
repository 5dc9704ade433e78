using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// A background picture with the loading spinner, shown while this component loads the scene
/// named in <see cref="InitializeAddHandler._Screen"/>. It is armed by <see cref="_isLaodingScene"/>,
/// which nothing in the game sets; the component that takes the request draws until its object
/// goes with the old scene.
/// </summary>
public sealed class LoadingScriptOnAdd : Component, IImmediateDrawer
{
    public const float REFERENCE_WIDTH = 480, REFERENCE_HEIGHT = 800;

    public static bool _isLaodingScene;

    /// <summary>The picture behind the spinner, given with the scene.</summary>
    public Sprite? _TextureBg;
    public bool _isSceneThis;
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

    public override void FixedUpdate()
    {
        mCounter = LoadingFrames.Advance(mCounter);
        if (!_isLaodingScene) return;
        _isSceneThis = true;
        _isLaodingScene = false;
        Game!.LoadScene(InitializeAddHandler._Screen);
    }

    public void OnImmediateDraw(ImmediateGui gui)
    {
        if (!_isSceneThis || !_frames.Prepared) return;
        var input = Game!.Input;
        gui.DrawTexture(new ScreenRect(0, 0, input.ScreenWidth, input.ScreenHeight), _TextureBg);
        gui.DrawTexture(_frames.ProgressRect, _frames.At(mCounter));
    }
}
