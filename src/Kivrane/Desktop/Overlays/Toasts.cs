using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// Short messages near the bottom of the view, on the game's night-blue bar, above everything
/// and not modal. The plain one ("NativeToast") fades in, stays for its duration in game time
/// and is gone when the duration is over; a new one replaces it. The looping one
/// ("NativeToastLoop") comes back every few seconds until the player clicks it; the plain one
/// sits above it when both are up.
/// </summary>
internal sealed class Toasts(DesktopOverlays host)
{
    private const float BottomY = 96;
    private const float Spacing = 14;
    private const float MaxTextWidth = 860;
    private const double FadeIn = 0.15;
    private const double FadeOut = 0.4;
    private const double LoopShown = 3.0;
    private const double LoopHidden = 4.0;
    private const int DefaultMs = 3000;

    private static readonly float[] Sizes = [28, OverlayStyle.MinSize];

    private Game Game => host.Game;

    private Toast? _plain;
    private double _plainFrom, _plainUntil;
    private bool _plainOn;

    private Toast? _loop;
    private double _loopFrom;
    private bool _loopOn;

    public bool PlainShowing => _plainOn;
    public bool LoopRunning => _loopOn;

    public void Show(string text, int durationMs)
    {
        // The phone's message takes no duration of zero or less; it shows for its usual time.
        if (durationMs <= 0) durationMs = DefaultMs;
        _plain ??= Build("NativeToast", clickable: false);
        Fill(_plain, text);
        _plainFrom = Game.Time;
        _plainUntil = Game.Time + durationMs / 1000.0;
        _plainOn = true;
        _plain.Root.SetActive(true);
        host.TraceToast(text);
        Tick();
    }

    public void ShowLoop(string text)
    {
        _loop ??= Build("NativeToastLoop", clickable: true);
        Fill(_loop, text);
        _loopFrom = Game.Time;
        _loopOn = true;
        _loop.Root.SetActive(true);
        host.TraceToast(text);
        Tick();
    }

    private void DismissLoop()
    {
        if (!_loopOn) return;
        _loopOn = false;
        _loop!.Root.SetActive(false);
        Game.Log.Info("The repeating message was dismissed.");
    }

    /// <summary>Per frame: timing, fading and stacking; nothing is allocated.</summary>
    public void Tick()
    {
        double now = Game.Time;
        float loopTop = BottomY;
        if (_loopOn && _loop != null)
        {
            double t = (now - _loopFrom) % (LoopShown + LoopHidden);
            bool visible = t < LoopShown;
            _loop.Root.SetActive(visible);
            if (visible)
            {
                SetAlpha(_loop, Alpha(t, LoopShown - t));
                _loop.Root.LocalPosition = new Vector3(0, BottomY, 0);
                loopTop = BottomY + _loop.Height / 2 + Spacing;
            }
        }
        if (_plainOn && _plain != null)
        {
            double left = _plainUntil - now;
            if (left <= 0)
            {
                _plainOn = false;
                _plain.Root.SetActive(false);
                return;
            }
            SetAlpha(_plain, Alpha(now - _plainFrom, left, _plainUntil - _plainFrom));
            float y = loopTop == BottomY ? BottomY : loopTop + _plain.Height / 2;
            _plain.Root.LocalPosition = new Vector3(0, y, 0);
        }
    }

    private static float Alpha(double shownFor, double left, double total = LoopShown)
    {
        // Short messages fade in a quarter of their time at most, so they are ever fully there.
        double fadeIn = Math.Min(FadeIn, total / 4), fadeOut = Math.Min(FadeOut, total / 4);
        double a = Math.Min(1, Math.Min(fadeIn > 0 ? shownFor / fadeIn : 1, fadeOut > 0 ? left / fadeOut : 1));
        return (float)Math.Clamp(a, 0, 1);
    }

    private sealed class Toast(SceneObject root, UIRect rect, UIImage bar, UIImage shade, UIText text, UIText? close)
    {
        public SceneObject Root { get; } = root;
        public UIRect Rect { get; } = rect;
        public UIImage Bar { get; } = bar;
        public UIImage Shade { get; } = shade;
        public UIText Text { get; } = text;
        public UIText? Close { get; } = close;
        public float Height => Rect.Size.Y;
    }

    private Toast Build(string name, bool clickable)
    {
        var root = Game.CreateObject(name);
        var rect = root.AddComponent(new UIRect
        {
            Anchor = new Vector2(0.5f, 0),
            Size = new Vector2(400, 72),
            SortOrder = OverlayStyle.ToastSortOrder,
        });
        root.LocalPosition = new Vector3(0, BottomY, 0);
        var bar = root.AddComponent(new UIImage
        {
            Sprite = Game.Resources.LoadSprite(OverlayStyle.Bar),
            PreserveAspect = false,
            // Only the repeating one is clicked away; the plain one lets presses through to the game.
            RaycastTarget = clickable,
        });
        // The bar is see-through; a second layer of it keeps the scene's own words from showing
        // through the message's.
        var s = Game.CreateObject(name + "Shade", root);
        s.AddComponent(new UIRect { Stretch = true });
        var shade = s.AddComponent(new UIImage { Sprite = bar.Sprite, PreserveAspect = false, RaycastTarget = false });
        UIText? close = null;
        if (clickable)
        {
            root.AddComponent(new UIButton { OnClick = _ => DismissLoop() });
            var x = Game.CreateObject(name + "Close", root);
            x.AddComponent(new UIRect { Anchor = new Vector2(1, 0.5f), Size = new Vector2(40, 40) });
            x.LocalPosition = new Vector3(-34, 0, 0);
            close = x.AddComponent(new UIText { Text = "✖", FontSize = 24, Color = OverlayStyle.Hint });
        }
        var t = Game.CreateObject(name + "Text", root);
        t.AddComponent(new UIRect { Size = new Vector2(360, 60) });
        var text = t.AddComponent(new UIText { FontSize = 28, Color = OverlayStyle.Text });
        root.KeepAlive();
        Game.Ui.Invalidate();
        return new Toast(root, rect, bar, shade, text, close);
    }

    private void Fill(Toast toast, string text)
    {
        var m = host.Measure;
        var (shown, size, lines) = m.Fit(text, MaxTextWidth, 2, Sizes);
        float widest = 0;
        foreach (var (s, e, _) in m.Lines(shown, MaxTextWidth, size)) widest = Math.Max(widest, m.Width(shown[s..e], size));
        float extra = toast.Close != null ? 56 : 0;
        float textH = TextLayout.BlockHeight(lines, size);
        toast.Text.Text = shown;
        toast.Text.FontSize = size;
        toast.Text.GameObject.GetComponent<UIRect>()!.Size = new Vector2(widest + 8, textH + 4);
        toast.Text.GameObject.LocalPosition = new Vector3(-extra / 2, 0, 0);
        toast.Rect.Size = new Vector2(Math.Max(360, widest + 96 + extra), Math.Max(72, textH + 36));
    }

    private static void SetAlpha(Toast toast, float a)
    {
        byte alpha = (byte)(255 * a);
        toast.Bar.Color = new Color(255, 255, 255, alpha);
        toast.Shade.Color = new Color(255, 255, 255, alpha);
        toast.Text.Color = new Color(255, 255, 255, alpha);
        if (toast.Close != null) toast.Close.Color = OverlayStyle.Hint with { A = alpha };
    }
}
