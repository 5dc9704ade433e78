/*
 * Shows one text at a time on a page and reports the player's choice to the callback that came
 * with it. Show either presents the text at once or queues it with its callback; Present fits and
 * places the text, then opens the panel. Both buttons and both keys lead to Pick, which closes the
 * panel, answers and then presents the next queued entry. The shared _answer belongs to the text
 * on view, so it is set in Present and cleared in Pick.
 */
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// The web view with buttons. The desktop opens no browser inside the game: the text it was
/// given is shown as a page (a light sheet with a browser's bar) on the popup panel, with "OK"
/// (positive) and "Close" (negative). One asked for while one is open waits for it.
/// </summary>
internal sealed class WebViewOverlay(DesktopOverlays host) : Overlay(host)
{
    public const string Kind = "web-view";
    private const float PanelWidth = 1040;
    private const float PanelHeight = 640;
    private const float PageWidth = 940;
    private const float PageHeight = 390;
    private const float BarHeight = 46;
    private const float PagePad = 34;
    private const float ButtonHeight = 82;
    private const float ButtonWidth = 260;

    private static readonly float[] PageSizes = [OverlayStyle.BodySize, 28, OverlayStyle.MinSize];

    private readonly Queue<(string Text, Action<bool>? Answer)> _queue = new();
    private Action<bool>? _answer;
    private UIText _text = null!;
    private float _pageTop;

    public void Show(string text, Action<bool>? answer)
    {
        // The queue counts too: during Pick the panel is already closed while others may still
        // wait, and a Show from the callback must line up behind them.
        if (IsOpen || _queue.Count > 0)
        {
            _queue.Enqueue((text, answer));
            Game.Log.Info("A web view waits for the one open.");
            return;
        }
        Present(text, answer);
    }

    private void Present(string text, Action<bool>? answer)
    {
        Built();
        _answer = answer;
        // The room for text is 940 - 68 = 872 wide and 390 - 46 - 68 + 8 = 284 high.
        var (shown, size, lines) = Measure.FitBox(text, PageWidth - 2 * PagePad, PageHeight - BarHeight - 2 * PagePad + 8, PageSizes);
        _text.Text = shown;
        _text.FontSize = size;
        // Top-aligned like a page: the text's box is as tall as its lines, under the bar.
        float h = TextLayout.BlockHeight(lines, size);
        // Positions are centres, hence h / 2. With _pageTop at 268 the text starts at 192, and a
        // block 284 high ends at -92, 30 above the page's lower edge.
        _text.Place(new Vector2(0, _pageTop - BarHeight - PagePad + 4 - h / 2), new Vector2(PageWidth - 2 * PagePad, h));
        Open();
        Host.TraceOpened(Kind, "", text);
    }

    protected override SceneObject Build()
    {
        var root = Kit.Root("NativeWebView");
        var panel = Kit.Image(root, "NativeWebViewPanel", OverlayStyle.Panel, Vector2.Zero, new Vector2(PanelWidth, PanelHeight)).GameObject;
        float pageY = PanelHeight / 2 - 52 - PageHeight / 2;
        // Kept in the panel's coordinates (73 + 195 = 268), because the text is a child of the
        // panel and not of the page.
        _pageTop = pageY + PageHeight / 2;
        var page = Kit.Image(panel, "NativeWebViewPage", null, new Vector2(0, pageY), new Vector2(PageWidth, PageHeight), OverlayStyle.Page).GameObject;
        var bar = Kit.Image(page, "NativeWebViewBar", null, new Vector2(0, PageHeight / 2 - BarHeight / 2), new Vector2(PageWidth, BarHeight), new Color(206, 218, 238)).GameObject;
        // The three lights of a browser's title bar.
        Color[] lights = [new(236, 106, 94), new(244, 190, 79), new(98, 197, 84)];
        for (int i = 0; i < lights.Length; i++)
        {
            Kit.Text(bar, $"NativeWebViewLight{i + 1}", "●", new Vector2(-PageWidth / 2 + 30 + i * 28, 0), new Vector2(28, BarHeight), 22,
                color: lights[i], outline: false);
        }
        _text = Kit.Text(panel, "NativeWebViewText", "", new Vector2(0, pageY), new Vector2(PageWidth - 2 * PagePad, 100), OverlayStyle.BodySize,
            TextAlign.Left, OverlayStyle.PageInk, outline: false);
        float buttonsY = -PanelHeight / 2 + 50 + ButtonHeight / 2;
        Kit.Button(panel, "NativeWebViewNegative", "Close", new Vector2(-(ButtonWidth / 2 + 24), buttonsY), new Vector2(ButtonWidth, ButtonHeight),
            () => Pick(false), secondary: true);
        Kit.Button(panel, "NativeWebViewPositive", "OK", new Vector2(ButtonWidth / 2 + 24, buttonsY), new Vector2(ButtonWidth, ButtonHeight),
            () => Pick(true));
        return root;
    }

    private void Pick(bool positive)
    {
        if (!IsOpen) return;
        var answer = _answer;
        // Cleared and closed before the callback runs, so that a Show made inside it finds the
        // panel free and its new _answer is not wiped afterwards.
        _answer = null;
        Close();
        Host.TraceAnswer(Kind, positive ? "positive" : "negative");
        Host.Answer(Kind, answer, positive);
        // The callback may have opened a text itself. If it calls Show twice on an empty queue,
        // the first opens and the second waits; without the IsOpen test the second would replace
        // the first unanswered.
        if (!IsOpen && _queue.Count > 0)
        {
            var (text, next) = _queue.Dequeue();
            Present(text, next);
        }
    }

    public override void HandleKeys(InputState input)
    {
        // One pick per call at most: Pick(false) may already have presented the next text, which a
        // confirm in the same input would otherwise answer unseen.
        if (Back(input)) Pick(false);
        else if (Confirm(input)) Pick(true);
    }
}
