namespace Kivrane.Engine;

/// <summary>
/// Draws two more pictures with its object's picture (a world sprite or a UI image), each over
/// the same rectangle: a far layer that drifts slowly sideways and wraps round, then a front layer
/// that stays. They are found by the picture's own name with a suffix (<c>backgrounds/sky</c>
/// gives <c>backgrounds/sky-far</c> and <c>backgrounds/sky-front</c>), so a picture put on the
/// object later brings its own layers along. A picture without them is drawn alone. The drift
/// follows game time, so a headless run has it as a window does; with effects off it stands still.
/// </summary>
public sealed class PictureLayers : Component
{
    private Sprite? _for;
    private Sprite? _far;
    private Sprite? _front;

    /// <summary>Suffix of the drifting layer's picture.</summary>
    public string Far { get; set; } = "-far";
    /// <summary>Suffix of the layer drawn over the drifting one.</summary>
    public string Front { get; set; } = "-front";
    /// <summary>How fast the far layer drifts leftward, in pixels of its picture a second.</summary>
    public float Drift { get; set; } = 8f;

    public override void Awake() => Hook();
    public override void Start() => Hook();

    private SpriteComponent? _host;

    private void Hook()
    {
        _host ??= GameObject.GetComponent<SpriteComponent>();
        if (_host != null) _host.Layers = this;
    }

    /// <summary>How far the far layer has drifted, in pixels of its picture, from 0 up to its width.</summary>
    public float DriftOffset
    {
        get
        {
            var game = Game;
            if (game == null || !game.Effects.Enabled || _host?.Sprite is not { } picture) return 0;
            var far = LayersOf(picture).Far;
            if (far == null || far.Width <= 0) return 0;
            // From game time in double, so the offset does not coarsen over a long session.
            double x = game.Time * Drift % far.Width;
            return (float)(x < 0 ? x + far.Width : x);
        }
    }

    /// <summary>The layers of a picture, looked up once each time the picture changes.</summary>
    public (Sprite? Far, Sprite? Front) LayersOf(Sprite picture)
    {
        if (!ReferenceEquals(picture, _for))
        {
            _for = picture;
            // Only a picture of the content has layers beside it; a downloaded one stands alone.
            var store = picture.FilePath == null ? null : Game?.Resources;
            _far = store?.TryLoadSprite(picture.Resource + Far);
            _front = store?.TryLoadSprite(picture.Resource + Front);
        }
        return (_far, _front);
    }
}
