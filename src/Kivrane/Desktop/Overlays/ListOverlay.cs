using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>Repeats a held key after a short delay, as a text field or a list does.</summary>
internal struct KeyRepeat
{
    private const double Delay = 0.4;
    private const double Interval = 0.06;
    private double _next;

    public bool Fires(InputState input, Key key, double now)
    {
        if (input.GetKeyDownRaw(key))
        {
            _next = now + Delay;
            return true;
        }
        if (!input.GetKeyRaw(key) || now < _next) return false;
        _next = now + Interval;
        return true;
    }
}

/// <summary>
/// A panel with a title, a header line, a page of rows that scrolls, and a close button: the
/// country list and the picture picker. The rows are fixed objects ("PREFIX_1" to "PREFIX_7")
/// that show the visible part of the list; rows past its end are hidden. The list scrolls with
/// the two arrow buttons (a page at a time), Up/Down (a row), PageUp/PageDown, Home and End, and
/// on a pad the d-pad (up and down a row, left and right a page); Enter or A picks the top row,
/// Escape or B closes without a pick.
/// </summary>
internal abstract class ListOverlay(DesktopOverlays host) : Overlay(host)
{
    public const int VisibleRows = 7;
    private const float PanelWidth = 1060;
    private const float PanelHeight = 690;
    private const float ListWidth = 820;
    private const float ListX = -85;
    private const float RowHeight = 56;
    private const float RowStep = 60;
    private const float FirstRowY = 152;
    private const float HeaderY = 222;
    private const float ColumnX = 420;
    private const float RowPad = 24;
    private const float ThumbSize = 46;

    private static readonly float[] RowSizes = [28, OverlayStyle.MinSize];

    private readonly SceneObject[] _rows = new SceneObject[VisibleRows];
    private readonly UIText[] _labels = new UIText[VisibleRows];
    private readonly UIImage?[] _thumbs = new UIImage?[VisibleRows];
    private UIText _empty = null!;
    private UIText _page = null!;
    private UIButton _up = null!;
    private UIButton _down = null!;
    private KeyRepeat _upKey, _downKey, _padUpKey, _padDownKey, _padLeftKey, _padRightKey;
    private Action<string>? _picked;

    protected int Top { get; private set; }

    protected abstract string RootName { get; }
    protected abstract string RowName { get; }
    protected abstract string Title { get; }
    protected abstract int Count { get; }
    protected abstract string LabelOf(int index);
    protected virtual bool HasThumbnails => false;
    protected virtual Sprite? ThumbnailOf(int index) => null;
    /// <summary>What the rows' place says when the list is empty.</summary>
    protected abstract string EmptyText { get; }
    /// <summary>The kind of overlay, as the trace names it.</summary>
    protected abstract string TraceKind { get; }
    /// <summary>What picking the row answers with: its label unless the list says otherwise.</summary>
    protected virtual string AnswerOf(int index) => LabelOf(index);
    /// <summary>The line under the title: a filter field, or where the pictures come from.</summary>
    protected abstract void BuildHeader(SceneObject panel, Vector2 at, Vector2 size);
    protected virtual void HandleMoreKeys(InputState input) { }

    protected override SceneObject Build()
    {
        var root = Kit.Root(RootName);
        // Its arrows scroll and Enter picks: the keyboard focus keeps out of it.
        root.GetComponent<UIRect>()!.OwnsKeys = true;
        var panel = Kit.Panel(root, RootName + "Panel", Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        Kit.Text(panel, RootName + "Title", Title, new Vector2(0, 284), new Vector2(900, 56), 40);
        BuildHeader(panel, new Vector2(ListX, HeaderY), new Vector2(ListWidth, 58));
        var bar = Game.Resources.LoadSprite(OverlayStyle.Bar);
        for (int i = 0; i < VisibleRows; i++)
        {
            int row = i;
            var o = Kit.Group(panel, $"{RowName}{i + 1}", new Vector2(ListX, FirstRowY - i * RowStep), new Vector2(ListWidth, RowHeight));
            o.AddComponent(new UIImage { Sprite = bar, PreserveAspect = false });
            o.AddComponent(new UIButton { OnClick = _ => PickRow(row) });
            float textX = RowPad;
            if (HasThumbnails)
            {
                var t = Kit.Image(o, $"{RowName}{i + 1}Thumb", null, new Vector2(-ListWidth / 2 + RowPad + ThumbSize / 2, 0), new Vector2(ThumbSize, ThumbSize), takesPress: false);
                t.PreserveAspect = true;
                _thumbs[i] = t;
                textX += ThumbSize + 16;
            }
            float w = ListWidth - textX - RowPad;
            _labels[i] = Kit.Text(o, $"{RowName}{i + 1}Text", "", new Vector2(-ListWidth / 2 + textX + w / 2, 0), new Vector2(w, RowHeight), 28,
                TextAlign.Left, outline: false);
            _rows[i] = o;
        }
        _empty = Kit.Text(panel, RootName + "Empty", "", new Vector2(ListX, FirstRowY - 3 * RowStep), new Vector2(ListWidth - 40, 200), OverlayStyle.BodySize);
        _up = Kit.Button(panel, RootName + "Up", "▲", new Vector2(ColumnX, FirstRowY - RowStep * 0.5f), new Vector2(130, 96), () => ScrollBy(-VisibleRows), fontSize: 34)
            .Object.GetComponent<UIButton>()!;
        _down = Kit.Button(panel, RootName + "Down", "▼", new Vector2(ColumnX, FirstRowY - RowStep * 5.5f), new Vector2(130, 96), () => ScrollBy(VisibleRows), fontSize: 34)
            .Object.GetComponent<UIButton>()!;
        _page = Kit.Text(panel, RootName + "Page", "", new Vector2(ColumnX, FirstRowY - RowStep * 3), new Vector2(150, 110), OverlayStyle.MinSize, color: OverlayStyle.Hint);
        Kit.Button(panel, RootName + "Close", "Close", new Vector2(0, -PanelHeight / 2 + 56), new Vector2(260, 76), Dismiss, secondary: true);
        return root;
    }

    /// <summary>Who hears the pick; a newer request replaces an older one, so there is one answer.</summary>
    protected void AnswerTo(Action<string> picked) => _picked = picked;

    /// <summary>Closes with the row's answer; the listener is let go first, so it hears one answer only.</summary>
    private void Pick(int index)
    {
        if (!IsOpen) return;
        var answer = AnswerOf(index);
        var picked = _picked;
        _picked = null;
        Close();
        Host.TraceAnswer(TraceKind, answer);
        Host.Answer(TraceKind, picked, answer);
    }

    /// <summary>Closes without a pick, and then there is no answer.</summary>
    private void Dismiss()
    {
        if (!IsOpen) return;
        _picked = null;
        Close();
        Host.TraceAnswer(TraceKind, "closed");
    }

    /// <summary>Back to the top of the list and shown afresh (after the list changed).</summary>
    protected void Reset()
    {
        Top = 0;
        Refresh();
    }

    protected void ScrollBy(int rows)
    {
        int top = Math.Clamp(Top + rows, 0, Math.Max(0, Count - VisibleRows));
        if (top == Top) return;
        Top = top;
        Refresh();
    }

    private void PickRow(int row)
    {
        int index = Top + row;
        if (IsOpen && index < Count) Pick(index);
    }

    protected void Refresh()
    {
        Built();
        int count = Count;
        for (int i = 0; i < VisibleRows; i++)
        {
            int index = Top + i;
            bool on = index < count;
            _rows[i].SetActive(on);
            if (!on) continue;
            var label = _labels[i];
            var box = label.GameObject.GetComponent<UIRect>()!.Size;
            var (text, size, _) = Measure.FitBox(LabelOf(index), box.X, box.Y, RowSizes);
            label.Text = text;
            label.FontSize = size;
            if (_thumbs[i] is { } thumb) thumb.Sprite = ThumbnailOf(index);
        }
        _empty.Text = count == 0 ? EmptyText : "";
        _page.Text = count == 0 ? "" : $"{Top + 1}–{Math.Min(count, Top + VisibleRows)}\nof {count}";
        _up.Interactable = Top > 0;
        _down.Interactable = Top + VisibleRows < count;
    }

    public override void HandleKeys(InputState input)
    {
        double now = Game.Time;
        if (Back(input))
        {
            Dismiss();
            return;
        }
        if (Confirm(input))
        {
            if (Top < Count) Pick(Top);
            return;
        }
        if (_upKey.Fires(input, Key.Up, now) | _padUpKey.Fires(input, Key.PadUp, now)) ScrollBy(-1);
        if (_downKey.Fires(input, Key.Down, now) | _padDownKey.Fires(input, Key.PadDown, now)) ScrollBy(1);
        if (_padLeftKey.Fires(input, Key.PadLeft, now)) ScrollBy(-VisibleRows);
        if (_padRightKey.Fires(input, Key.PadRight, now)) ScrollBy(VisibleRows);
        if (input.GetKeyDownRaw(Key.PageUp)) ScrollBy(-VisibleRows);
        if (input.GetKeyDownRaw(Key.PageDown)) ScrollBy(VisibleRows);
        if (input.GetKeyDownRaw(Key.Home)) ScrollBy(-Count);
        if (input.GetKeyDownRaw(Key.End)) ScrollBy(Count);
        HandleMoreKeys(input);
    }
}
