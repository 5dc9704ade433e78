using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// A row of small keycaps or pad buttons that says which keys make a move: the keys bound now,
/// as keyboard or pad glyphs after the device the player used last. It follows both as they
/// change, and lays itself out again only then. Its pictures are set silently and its names are
/// untraced texts: the legend is the desktop's chrome, not an event of the run, so a run's
/// trace is the same with it as without it.
/// </summary>
public sealed class KeyLegend : Component
{
    /// <summary>From the scene: the moves shown, in order, separated by commas ("Jump,Duck,Back").</summary>
    public string moves = "Jump";

    /// <summary>From the scene: each move's keys are followed by its name ("jump").</summary>
    public bool captions;

    /// <summary>From the scene: the row grows to the right from its left edge instead of from its centre.</summary>
    public bool alignLeft;

    private const string Folder = "ui/glyphs/";

    /// <summary>Every picture a legend can show, for the start-up check.</summary>
    public static readonly string[] Pictures =
    [
        .. new[] { "key", "key_wide", "key_long", "key_up", "key_right", "key_down", "key_left" }.Select(n => Folder + n),
        .. new[] { "pad_a", "pad_b", "pad_x", "pad_y", "pad_up", "pad_right", "pad_down", "pad_left", "pad_wide", "pad_stick" }.Select(n => Folder + n),
    ];

    private static readonly Color CapInk = new(28, 36, 62);
    private static readonly Color Outline = new(20, 30, 60, 220);
    private static readonly Color CaptionInk = new(214, 226, 248);

    private sealed record Glyph(UIRect Rect, UIImage Image, UIRect LabelRect, UIText Label);
    private sealed record Word(UIRect Rect, UIText Text);

    private readonly List<Glyph> _glyphs = [];
    private readonly List<Word> _words = [];
    private InputAction[] _moves = [InputAction.Jump];
    private int _shownVersion = -1;
    private InputDevice _shownDevice;
    private bool _dirty = true;
    private float _leftX;
    private UIRect? _rect;
    private UIImage? _backdrop;

    public override void Awake()
    {
        _moves = Parse(moves);
        _rect = GameObject.GetComponent<UIRect>();
        _backdrop = GameObject.GetComponent<UIImage>();
        if (_rect != null) _leftX = GameObject.LocalPosition.X - _rect.Size.X / 2;
    }

    private static InputAction[] Parse(string list)
    {
        var result = new List<InputAction>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Enum.TryParse<InputAction>(part, ignoreCase: true, out var a)) result.Add(a);
        }
        return [.. result];
    }

    /// <summary>The moves the legend shows from now on (the help hint's move as the hint changes).</summary>
    public void Show(InputAction move)
    {
        if (_moves.Length == 1 && _moves[0] == move && !_dirty && _shownVersion >= 0) return;
        _moves = [move];
        _dirty = true;
        // At once: the hint that changes it is drawn at the end of this frame.
        if (IsAttached) Refresh();
    }

    /// <summary>The moves shown now.</summary>
    public IReadOnlyList<InputAction> Moves => _moves;

    /// <summary>What each glyph shows, left to right: its picture and its name (tests read the legend through this).</summary>
    public IEnumerable<(string Picture, string Label)> Shown() =>
        _glyphs.Where(g => g.Rect.Enabled).Select(g => (g.Image.Sprite?.Resource ?? "", g.Label.Text));

    /// <summary>The device whose glyphs show.</summary>
    public InputDevice Device => _shownDevice;

    public override void Start() => Refresh();

    public override void Update()
    {
        var input = Game!.Input;
        if (_dirty || input.Bindings.Version != _shownVersion || input.LastDevice != _shownDevice) Refresh();
    }

    private void Refresh()
    {
        var input = Game!.Input;
        _dirty = false;
        _shownVersion = input.Bindings.Version;
        _shownDevice = input.LastDevice;
        Layout(input.Bindings, _shownDevice);
    }

    /// <summary>The picture, the name written on it, and whether the name is light (on a dark pad button).</summary>
    internal static (string Picture, string Label, bool Light) GlyphOf(KeyBinding b)
    {
        var k = b.Key;
        if (KeyInfo.IsPad(k))
        {
            return k switch
            {
                Key.PadA => (Folder + "pad_a", "A", true),
                Key.PadB => (Folder + "pad_b", "B", true),
                Key.PadX => (Folder + "pad_x", "X", true),
                Key.PadY => (Folder + "pad_y", "Y", true),
                Key.PadUp => (Folder + "pad_up", "", true),
                Key.PadDown => (Folder + "pad_down", "", true),
                Key.PadLeft => (Folder + "pad_left", "", true),
                Key.PadRight => (Folder + "pad_right", "", true),
                Key.PadLeftStick or Key.PadRightStick => (Folder + "pad_stick", KeyInfo.Label(k), true),
                _ => (Folder + "pad_wide", KeyInfo.Label(k), true),
            };
        }
        if (!b.Alt)
        {
            switch (k)
            {
                case Key.Up: return (Folder + "key_up", "", false);
                case Key.Down: return (Folder + "key_down", "", false);
                case Key.Left: return (Folder + "key_left", "", false);
                case Key.Right: return (Folder + "key_right", "", false);
            }
        }
        var label = KeyInfo.Label(b);
        var cap = label.Length <= 1 ? "key" : label.Length <= 4 ? "key_wide" : "key_long";
        return (Folder + cap, label, false);
    }

    private static string Caption(InputAction a) => a switch
    {
        InputAction.Jump => "jump",
        InputAction.Duck => "duck",
        InputAction.Back => "pause",
        _ => "fullscreen",
    };

    private void Layout(InputBindings bindings, InputDevice device)
    {
        if (_rect == null) return;
        float h = _rect.Size.Y;
        float gh = MathF.Round(h * 0.72f);
        float gap = MathF.Round(h * 0.12f);
        float pad = MathF.Round(h * 0.3f);
        float captionSize = MathF.Round(h * 0.46f);
        int g = 0, w = 0;
        // Placed from the left at x, then the whole row is moved to be centred.
        float x = 0;
        var placed = new List<(UIRect Rect, float X, float Width)>();
        for (int m = 0; m < _moves.Length; m++)
        {
            var a = _moves[m];
            bool any = false;
            int inMove = 0;
            foreach (var b in bindings.Of(a, device))
            {
                if (inMove > 0)
                {
                    var slash = WordAt(w++, "/", captionSize, CaptionInk);
                    float sw = captionSize * 0.6f;
                    placed.Add((slash.Rect, x + sw / 2, sw));
                    x += sw + gap;
                }
                var (picture, label, light) = GlyphOf(b);
                var glyph = GlyphAt(g++);
                var sprite = Game!.Resources.LoadSprite(picture);
                float gw = sprite != null && sprite.Height > 0 ? MathF.Round(gh * sprite.Width / sprite.Height) : gh;
                // Assigned, not set: a silent change of the picture.
                glyph.Image.Sprite = sprite;
                glyph.Rect.Size = new Vector2(gw, gh);
                glyph.Label.Text = label;
                glyph.Label.FontSize = MathF.Round(gh * (label.Length <= 2 ? 0.5f : 0.4f));
                glyph.Label.Color = light ? Color.White : CapInk;
                glyph.Label.Outline = light ? Outline : null;
                // Keycaps are drawn seen from above: their top, where the name goes, sits high.
                glyph.LabelRect.GameObject.LocalPosition = new Vector3(0, light ? gh * 0.02f : gh * 0.08f, 0);
                glyph.LabelRect.Size = new Vector2(gw, gh);
                placed.Add((glyph.Rect, x + gw / 2, gw));
                x += gw + gap;
                any = true;
                inMove++;
            }
            if (any && captions)
            {
                var name = Caption(a);
                float cw = name.Length * captionSize * 0.62f;
                var word = WordAt(w++, name, captionSize, CaptionInk);
                placed.Add((word.Rect, x + cw / 2, cw));
                x += cw + gap;
            }
            if (any && m < _moves.Length - 1) x += pad;
        }
        float total = Math.Max(0, x - gap);
        foreach (var (rect, px, _) in placed)
        {
            rect.Enabled = true;
            rect.GameObject.LocalPosition = new Vector3(px - total / 2, 0, 0);
        }
        for (int i = g; i < _glyphs.Count; i++)
        {
            _glyphs[i].Rect.Enabled = false;
            _glyphs[i].LabelRect.Enabled = false;
        }
        for (int i = 0; i < g; i++) _glyphs[i].LabelRect.Enabled = _glyphs[i].Label.Text.Length > 0;
        for (int i = w; i < _words.Count; i++) _words[i].Rect.Enabled = false;

        // The backdrop hugs the row; with nothing bound on this device the legend shows nothing.
        float width = total + 2 * pad;
        _rect.Size = new Vector2(width, h);
        if (alignLeft) GameObject.LocalPosition = GameObject.LocalPosition with { X = _leftX + width / 2 };
        if (_backdrop != null) _backdrop.Enabled = placed.Count > 0;
    }

    private Glyph GlyphAt(int i)
    {
        while (_glyphs.Count <= i)
        {
            var o = Game!.CreateObject("KeyLegendGlyph", GameObject);
            var rect = o.AddComponent(new UIRect());
            var image = o.AddComponent(new UIImage { RaycastTarget = false, PreserveAspect = false });
            var t = Game.CreateObject("KeyLegendGlyphText", o);
            var labelRect = t.AddComponent(new UIRect());
            var label = t.AddComponent(new UIText { Traced = false, Align = TextAlign.Center });
            _glyphs.Add(new Glyph(rect, image, labelRect, label));
        }
        return _glyphs[i];
    }

    private Word WordAt(int i, string text, float size, Color color)
    {
        while (_words.Count <= i)
        {
            var o = Game!.CreateObject("KeyLegendWord", GameObject);
            var rect = o.AddComponent(new UIRect());
            var t = o.AddComponent(new UIText { Traced = false, Align = TextAlign.Center, Outline = Outline });
            _words.Add(new Word(rect, t));
        }
        var word = _words[i];
        word.Text.Text = text;
        word.Text.FontSize = size;
        word.Text.Color = color;
        word.Rect.Size = new Vector2(text.Length * size * 0.7f + 8, size * 1.4f);
        return word;
    }
}
