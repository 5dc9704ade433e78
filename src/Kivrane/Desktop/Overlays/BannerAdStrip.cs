using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// One banner view: a strip <see cref="Height"/> game pixels high across the game view, at its top
/// or bottom edge or at a coordinate, with the creative in its middle. Not modal: the game goes on
/// beneath, and only a press on the strip itself is the banner's. Hidden, it takes nothing.
/// </summary>
internal sealed class BannerAdStrip
{
    public const float Height = 50;
    public const float ViewHeight = UiSystem.ReferenceHeight;
    /// <summary>Above every scene layer, below the modal overlays.</summary>
    public const int SortOrder = OverlayStyle.FirstSortOrder - 10;

    private readonly Game _game;
    private readonly SceneObject _root;
    private readonly UIRect _rect;
    private readonly UIImage _image;

    public BannerAdStrip(Game game, Action clicked)
    {
        _game = game;
        _root = game.CreateObject("BannerAd");
        _rect = _root.AddComponent(new UIRect
        {
            Size = new Vector2(UiSystem.ReferenceWidth, Height),
            SortOrder = SortOrder,
            Background = new Color(12, 16, 34, 230),
        });
        _image = _root.AddComponent(new UIImage { PreserveAspect = true, RaycastTarget = true, Color = Color.White });
        _root.AddComponent(new UIButton { OnClick = _ => clicked() });
        _root.KeepAlive();
        _root.SetActive(false);
    }

    public bool Visible => SceneObject.Exists(_root) && _root.ActiveSelf;

    /// <param name="y">from the top of the view; null for the edge <paramref name="top"/> names</param>
    public void Show(AdCreative ad, bool top, double? y)
    {
        if (!SceneObject.Exists(_root)) return;
        _image.Sprite = ad.Picture;
        bool fromTop = top || y != null;
        _rect.Anchor = new Vector2(0.5f, fromTop ? 1 : 0);
        _rect.Pivot = _rect.Anchor;
        _root.LocalPosition = new Vector3(0, y is { } d ? -(float)d : 0, 0);
        if (!_root.ActiveSelf)
        {
            _root.SetActive(true);
            _game.Trace.Event(_game.FrameIndex, "banner", ("action", "show"), ("edge", fromTop ? "top" : "bottom"));
        }
        _game.Ui.Invalidate();
    }

    public void Hide()
    {
        if (!Visible) return;
        _root.SetActive(false);
        _game.Trace.Event(_game.FrameIndex, "banner", ("action", "hide"));
        _game.Ui.Invalidate();
    }

    public void Destroy()
    {
        if (SceneObject.Exists(_root)) _game.Destroy(_root);
    }
}
