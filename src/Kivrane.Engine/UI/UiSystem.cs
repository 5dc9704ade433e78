using System.Numerics;

namespace Kivrane.Engine;

/// <summary>A rectangle in game-view pixels, y growing upward from the bottom-left corner.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Lays out the UI rectangles, orders them for drawing (top-level rectangles by sort order, then
/// depth first) and turns pointer presses and releases into button clicks, the topmost element
/// under the pointer taking it.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly Game _game;
    private readonly List<UIRect> _rects = [];
    private readonly List<UIRect> _ordered = [];
    private readonly List<UIRect> _roots = [];
    private UIButton? _pressed;
    private bool _dirty = true;

    internal UiSystem(Game game) => _game = game;

    internal void Register(UIRect r) { _rects.Add(r); _dirty = true; }
    internal void Unregister(UIRect r) { _rects.Remove(r); _dirty = true; }

    /// <summary>Game-view pixels per reference pixel.</summary>
    public float Scale => _game.Input.ScreenHeight / ReferenceHeight;

    /// <summary>Active UI rectangles in drawing order, bottom first.</summary>
    public IReadOnlyList<UIRect> Ordered
    {
        get
        {
            Rebuild();
            return _ordered;
        }
    }

    private void Rebuild()
    {
        // The order changes only with the hierarchy; visibility is checked by the readers.
        if (!_dirty) return;
        _dirty = false;
        _roots.Clear();
        foreach (var r in _rects)
        {
            if (r.IsAttached && !r.GameObject.IsDestroyed && ParentRect(r) == null) _roots.Add(r);
        }
        _roots.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.GameObject.Id.CompareTo(b.GameObject.Id));
        _ordered.Clear();
        foreach (var root in _roots) Walk(root.GameObject);
    }

    /// <summary>Marks the order as stale (objects reparented or created).</summary>
    public void Invalidate() => _dirty = true;

    private void Walk(SceneObject o)
    {
        var r = o.GetComponent<UIRect>();
        if (r != null) _ordered.Add(r);
        foreach (var c in o.Children) Walk(c);
    }

    private static UIRect? ParentRect(UIRect r)
    {
        for (var p = r.GameObject.Parent; p != null; p = p.Parent)
        {
            var pr = p.GetComponent<UIRect>();
            if (pr != null) return pr;
        }
        return null;
    }

    /// <summary>The rectangle of a UI element in game-view pixels.</summary>
    public PixelRect RectOf(UIRect r)
    {
        float scale = Scale;
        var parent = ParentRect(r);
        PixelRect pr = parent == null
            ? new PixelRect(0, 0, _game.Input.ScreenWidth, _game.Input.ScreenHeight)
            : RectOf(parent);
        if (r.Stretch) return pr;
        var ls = r.GameObject.LocalScale;
        float w = r.Size.X * scale * ls.X, h = r.Size.Y * scale * ls.Y;
        var lp = r.GameObject.LocalPosition;
        float ax = pr.X + pr.Width * r.Anchor.X + lp.X * scale;
        float ay = pr.Y + pr.Height * r.Anchor.Y + lp.Y * scale;
        return new PixelRect(ax - w * r.Pivot.X, ay - h * r.Pivot.Y, w, h);
    }

    /// <summary>The topmost active element under a point that takes the pointer.</summary>
    public UIRect? HitTest(Vector2 p)
    {
        var list = Ordered;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            if (r.GameObject.IsDestroyed || !r.GameObject.ActiveInHierarchy) continue;
            var o = r.GameObject;
            bool takes = (o.GetComponent<UIButton>() != null) || (o.GetComponent<UIInputField>() != null) || (o.GetComponent<UIImage>() is { RaycastTarget: true }) || r.Background.HasValue;
            if (takes && RectOf(r).Contains(p)) return r;
        }
        return null;
    }

    /// <summary>Whether a UI element took the pointer press of this frame.</summary>
    public bool PointerOverUi { get; private set; }

    internal void DispatchPointer()
    {
        var input = _game.Input;
        UpdateHover(input);
        if (input.PointerPressed)
        {
            // The mouse is in use again: the keyboard's focus mark gives way to it.
            FocusVisible = false;
            var hit = HitTest(input.PointerPosition);
            PointerOverUi = hit != null;
            // A press on a field gives it the keyboard; a press anywhere else takes the keyboard away.
            var field = hit?.GameObject.GetComponent<UIInputField>();
            if (field is { CanFocus: true }) Focus(field);
            else if (FocusedField != null) Focus(null);
            var b = hit?.GameObject.GetComponent<UIButton>();
            _pressed = b is { Interactable: true } ? b : null;
            if (_pressed != null) _pressed.Pressed = true;
        }
        if (input.PointerReleased && _pressed != null)
        {
            var b = _pressed;
            _pressed = null;
            b.Pressed = false;
            if (b.IsAttached && !b.GameObject.IsDestroyed && b.GameObject.ActiveInHierarchy && b.Interactable)
            {
                var hit = HitTest(input.PointerPosition);
                if (hit != null && hit.GameObject == b.GameObject) b.Click();
            }
        }
    }

    /// <summary>The input field that has the keyboard, if any.</summary>
    public UIInputField? FocusedField { get; private set; }

    /// <summary>Gives the keyboard to a field (null: to none); the caret goes to the end of its text.</summary>
    public void Focus(UIInputField? field)
    {
        if (field is { CanFocus: false }) field = null;
        if (FocusedField == field) return;
        FocusedField = field;
        field?.OnFocused();
    }

    internal void DispatchKeys()
    {
        var f = FocusedField;
        // A pad has no letters to type: its d-pad takes the focus from the field to the buttons,
        // or a dialog that gives a field the keyboard as it opens could never be left with a pad.
        if (f != null && PadMoved(_game.Input))
        {
            Focus(null);
            f = null;
        }
        if (f == null)
        {
            Navigate(_game.Input);
            return;
        }
        if (!f.CanFocus)
        {
            FocusedField = null;
            return;
        }
        var input = _game.Input;
        // A native dialog above the game has the keyboard, its typed letters included.
        if (input.ModalDepth > 0) return;
        if (input.GetKeyDown(Key.Tab))
        {
            Focus(NextField(f));
            return;
        }
        f.HandleInput(input, _game.Services.Clipboard);
    }

    /// <summary>The field after this one in drawing order (the first after the last) that can take the keyboard.</summary>
    private UIInputField NextField(UIInputField current)
    {
        var list = Ordered;
        int at = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].GameObject == current.GameObject) { at = i; break; }
        }
        for (int k = 1; k <= list.Count; k++)
        {
            var r = list[(at + k + list.Count) % list.Count];
            if (r.GameObject.IsDestroyed) continue;
            var f = r.GameObject.GetComponent<UIInputField>();
            if (f is { CanFocus: true }) return f;
        }
        return current;
    }

    // ---- hover and keyboard focus -----------------------------------------------------------------

    private UIButton? _hovered;

    private void UpdateHover(InputState input)
    {
        // A dialog may open under a pointer that stays still, so this is asked every frame.
        var b = HitTest(input.PointerPosition)?.GameObject.GetComponent<UIButton>();
        if (b is { Interactable: false }) b = null;
        if (b == _hovered) return;
        if (_hovered != null) _hovered.Hovered = false;
        _hovered = b;
        if (b != null) b.Hovered = true;
    }

    /// <summary>The button the keyboard or the pad would press; shown only while <see cref="FocusVisible"/>.</summary>
    public UIButton? FocusedButton { get; private set; }

    /// <summary>
    /// Whether the focus mark is shown. It appears with the first arrow, Tab or d-pad press over
    /// a panel of buttons and goes with the next mouse press, so pointer players never see it
    /// and a run, which has no buttons on screen, keeps its arrow keys.
    /// </summary>
    public bool FocusVisible { get; private set; }

    private readonly List<UIButton> _layer = [];

    /// <summary>
    /// The buttons the keyboard moves between: those of the topmost panel. Top-level rectangles
    /// are walked from the top; one that covers the screen and takes presses (a modal dialog's
    /// backdrop) ends the walk, so nothing under a dialog can be reached while it is up.
    /// </summary>
    public IReadOnlyList<UIButton> FocusLayer()
    {
        Rebuild();
        _layer.Clear();
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var root = _roots[i];
            var o = root.GameObject;
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (root.OwnsKeys)
            {
                _layer.Clear();
                break;
            }
            int before = _layer.Count;
            CollectButtons(o, _layer);
            // In drawing order within the panel, the order Tab follows.
            if (_layer.Count - before > 1) _layer.Reverse(before, _layer.Count - before);
            if (root.Stretch && (root.Background.HasValue || o.GetComponent<UIImage>() is { RaycastTarget: true })) break;
        }
        // Collected top panel first; Tab goes through them bottom panel first, as drawn.
        _layer.Reverse();
        return _layer;
    }

    private static void CollectButtons(SceneObject o, List<UIButton> into)
    {
        if (!o.ActiveSelf) return;
        var b = o.GetComponent<UIButton>();
        if (b is { Interactable: true, Enabled: true } && o.GetComponent<UIRect>() != null) into.Add(b);
        foreach (var c in o.Children) CollectButtons(c, into);
    }

    /// <summary>Moves the focus to a button (null: none) and shows the mark.</summary>
    public void FocusButton(UIButton? b)
    {
        FocusedButton = b;
        FocusVisible = b != null;
    }

    private static readonly Key[] PadMoveKeys = [Key.PadLeft, Key.PadRight, Key.PadUp, Key.PadDown];

    private static bool PadMoved(InputState input)
    {
        foreach (var k in PadMoveKeys)
        {
            if (input.GetKeyDownRaw(k)) return true;
        }
        return false;
    }

    private static readonly Key[] MoveKeys = [Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.PadLeft, Key.PadRight, Key.PadUp, Key.PadDown];
    private static readonly Key[] PressKeys = [Key.Enter, Key.Space, Key.PadA];

    private void Navigate(InputState input)
    {
        // Raw keys: a modal overlay holds the game's input but its buttons are the ones to reach.
        Key move = Key.None, press = Key.None;
        foreach (var k in MoveKeys)
        {
            if (input.GetKeyDownRaw(k)) { move = k; break; }
        }
        foreach (var k in PressKeys)
        {
            if (input.GetKeyDownRaw(k)) { press = k; break; }
        }
        if (press == Key.Enter && (input.GetKeyRaw(Key.LeftAlt) || input.GetKeyRaw(Key.RightAlt))) press = Key.None;
        if (move == Key.None && press == Key.None) return;

        var layer = FocusLayer();
        if (layer.Count == 0)
        {
            FocusVisible = false;
            return;
        }
        var current = FocusedButton != null && FocusVisible && layer.Contains(FocusedButton) ? FocusedButton : null;
        if (current != null && press != Key.None)
        {
            input.ConsumeKeyDown(press);
            current.Click();
            return;
        }
        if (move == Key.None) return;
        input.ConsumeKeyDown(move);
        if (current == null)
        {
            // The first press only shows where the focus is.
            FocusButton(layer[0]);
            return;
        }
        if (move == Key.Tab)
        {
            int at = IndexOf(layer, current);
            int step = input.ShiftHeldRaw ? -1 : 1;
            FocusButton(layer[(at + step + layer.Count) % layer.Count]);
            return;
        }
        var dir = move switch
        {
            Key.Left or Key.PadLeft => new Vector2(-1, 0),
            Key.Right or Key.PadRight => new Vector2(1, 0),
            Key.Up or Key.PadUp => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        FocusButton(Nearest(layer, current, dir) ?? current);
    }

    private static int IndexOf(IReadOnlyList<UIButton> list, UIButton b)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == b) return i;
        }
        return 0;
    }

    /// <summary>
    /// The closest button in a direction, closeness along it counting less than drift across it:
    /// within about 60 degrees of the way asked, or, when none is, anywhere on that side, so that
    /// a button off to a corner (a panel's close button below and aside) can still be reached.
    /// </summary>
    private UIButton? Nearest(IReadOnlyList<UIButton> layer, UIButton from, Vector2 dir) =>
        Nearest(layer, from, dir, coneOnly: true) ?? Nearest(layer, from, dir, coneOnly: false);

    private UIButton? Nearest(IReadOnlyList<UIButton> layer, UIButton from, Vector2 dir, bool coneOnly)
    {
        var c0 = RectOf(from.GameObject.GetComponent<UIRect>()!).Centre;
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in layer)
        {
            if (b == from) continue;
            var v = RectOf(b.GameObject.GetComponent<UIRect>()!).Centre - c0;
            float along = Vector2.Dot(v, dir);
            if (along < 1) continue;
            float across = MathF.Abs(dir.X * v.Y - dir.Y * v.X);
            if (coneOnly && across > along * 1.8f) continue;
            float score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    /// <summary>The centre of the active control of an object, in game-view pixels (scripted clicks).</summary>
    public Vector2? CentreOf(string objectName)
    {
        var o = _game.Find(objectName);
        var r = o?.GetComponent<UIRect>();
        return r == null ? null : RectOf(r).Centre;
    }
}
