using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

internal sealed record DialogRequest(string Kind, string Title, string Message, string Positive, string? Negative, Action<bool>? Answer)
{
    public bool TwoButtons => !string.IsNullOrEmpty(Negative);
}

/// <summary>
/// The native dialog: title, word-wrapped message and one or two buttons on the game's popup
/// panel, sized to its words. A dialog asked for while one is open waits for it; the answer of
/// each comes once, from its buttons, Enter (positive) or Escape (the way out: negative, or the
/// only button).
/// </summary>
internal sealed class DialogOverlay(DesktopOverlays host) : Overlay(host)
{
    private const float PanelWidth = 820;
    private const float TextWidth = 700;
    private const float MaxPanelHeight = 660;
    private const float MinPanelHeight = 340;
    private const float TopPad = 52;
    private const float BottomPad = 46;
    private const float TitleGap = 14;
    private const float ButtonGap = 28;
    private const float ButtonHeight = 82;
    private const float ButtonMinWidth = 250;
    private const float ButtonMaxWidth = 330;
    private const float ButtonSpacing = 44;

    private static readonly float[] TitleSizes = [OverlayStyle.TitleSize, 38, 34];
    private static readonly float[] MessageSizes = [OverlayStyle.BodySize, 28, OverlayStyle.MinSize];
    private static readonly float[] ButtonSizes = [OverlayStyle.ButtonSize, 28, OverlayStyle.MinSize];

    private readonly Queue<DialogRequest> _queue = new();
    private DialogRequest? _current;
    private SceneObject _panel = null!;
    private UIText _title = null!;
    private UIText _message = null!;
    private Button _positive = null!;
    private Button _negative = null!;

    public void Show(DialogRequest request)
    {
        // In order of asking: also behind dialogs that wait already.
        if (IsOpen || _queue.Count > 0)
        {
            _queue.Enqueue(request);
            Game.Log.Info($"Dialog '{request.Kind}' ({request.Title}) waits for the one open ({_queue.Count} waiting).");
            return;
        }
        Present(request);
    }

    private void Present(DialogRequest request)
    {
        Built();
        _current = request;
        Layout(request);
        Open();
        Host.TraceOpened(request.Kind, request.Title, request.Message);
    }

    protected override SceneObject Build()
    {
        var root = Kit.Root("NativeDialog");
        _panel = Kit.Panel(root, "NativeDialogPanel", Vector2.Zero, new Vector2(PanelWidth, MinPanelHeight));
        _title = Kit.Text(_panel, "NativeDialogTitle", "", Vector2.Zero, new Vector2(TextWidth, 60), OverlayStyle.TitleSize);
        _message = Kit.Text(_panel, "NativeDialogMessage", "", Vector2.Zero, new Vector2(TextWidth, 100), OverlayStyle.BodySize);
        _negative = Kit.Button(_panel, "NativeDialogNegative", "", Vector2.Zero, new Vector2(ButtonMinWidth, ButtonHeight), () => Pick(false), secondary: true);
        _positive = Kit.Button(_panel, "NativeDialogPositive", "", Vector2.Zero, new Vector2(ButtonMinWidth, ButtonHeight), () => Pick(true));
        return root;
    }

    private void Layout(DialogRequest r)
    {
        var m = Measure;
        float titleH = 0;
        if (r.Title.Length > 0)
        {
            var (text, size, lines) = m.Fit(r.Title, TextWidth, 2, TitleSizes);
            _title.Text = text;
            _title.FontSize = size;
            titleH = TextLayout.BlockHeight(lines, size) + 8;
        }
        else
        {
            _title.Text = "";
        }
        _title.GameObject.SetActive(titleH > 0);

        float fixedH = TopPad + (titleH > 0 ? titleH + TitleGap : 0) + ButtonGap + ButtonHeight + BottomPad;
        float messageH = 0;
        if (r.Message.Length > 0)
        {
            var (text, size, lines) = m.FitBox(r.Message, TextWidth, MaxPanelHeight - fixedH, MessageSizes);
            _message.Text = text;
            _message.FontSize = size;
            messageH = TextLayout.BlockHeight(lines, size);
        }
        else
        {
            _message.Text = "";
        }
        _message.GameObject.SetActive(messageH > 0);

        float h = Math.Max(MinPanelHeight, fixedH + messageH);
        OverlayKit.PlacePanel(_panel, Vector2.Zero, new Vector2(PanelWidth, h));
        float top = h / 2 - TopPad;
        if (titleH > 0)
        {
            _title.Place(new Vector2(0, top - titleH / 2), new Vector2(TextWidth, titleH));
            top -= titleH + TitleGap;
        }
        float buttonsY = -h / 2 + BottomPad + ButtonHeight / 2;
        // The message takes the room between title and buttons, centred in it.
        float bottom = buttonsY + ButtonHeight / 2 + ButtonGap;
        _message.Place(new Vector2(0, (top + bottom) / 2), new Vector2(TextWidth, Math.Max(1, top - bottom)));

        float wp = Label(_positive, r.Positive);
        if (r.TwoButtons)
        {
            float wn = Label(_negative, r.Negative!);
            float left = -(wn + ButtonSpacing + wp) / 2;
            // Dismissing on the left, going ahead on the right, as the phone's dialogs have them.
            _negative.Place(new Vector2(left + wn / 2, buttonsY), new Vector2(wn, ButtonHeight));
            _positive.Place(new Vector2(left + wn + ButtonSpacing + wp / 2, buttonsY), new Vector2(wp, ButtonHeight));
        }
        else
        {
            _positive.Place(new Vector2(0, buttonsY), new Vector2(wp, ButtonHeight));
        }
        _negative.Object.SetActive(r.TwoButtons);
    }

    /// <summary>Sets a button's label at the largest size that fits, and returns the button's width for it.</summary>
    private float Label(Button b, string label)
    {
        var (text, size, _) = Measure.Fit(label, ButtonMaxWidth - 44, 1, ButtonSizes);
        b.Label.Text = text;
        b.Label.FontSize = size;
        return Math.Clamp(Measure.Width(text, size) + 70, ButtonMinWidth, ButtonMaxWidth);
    }

    private void Pick(bool positive)
    {
        if (!IsOpen || _current is not { } r) return;
        _current = null;
        Close();
        Host.TraceAnswer(r.Kind, positive ? "positive" : "negative");
        Host.Answer(r.Kind, r.Answer, positive);
        // The answer may itself have asked for a dialog; it waits behind those asked before it.
        if (!IsOpen && _queue.Count > 0) Present(_queue.Dequeue());
    }

    public override void HandleKeys(InputState input)
    {
        if (_current is not { } r) return;
        if (Back(input)) Pick(!r.TwoButtons);
        else if (Confirm(input)) Pick(true);
    }
}
