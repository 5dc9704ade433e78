using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// The wait message: a ring of dots that turns, and the text, on a small popup panel. It has no
/// button and no key: it stays until the game says the wait is over.
/// </summary>
internal sealed class WaitOverlay(DesktopOverlays host) : Overlay(host)
{
    public const string Kind = "wait";
    private const int Dots = 8;
    private const float Radius = 36;
    private const float TurnsPerSecond = 1.1f;
    private const float TextWidth = 540;

    private static readonly float[] TextSizes = [OverlayStyle.BodySize, 28, OverlayStyle.MinSize];

    private readonly UIText[] _dots = new UIText[Dots];
    private UIText _text = null!;

    public void Show(string text)
    {
        Built();
        var (shown, size, _) = Measure.Fit(text, TextWidth, 2, TextSizes);
        _text.Text = shown;
        _text.FontSize = size;
        if (IsOpen)
        {
            Game.Log.Info($"Waiting: {text}");
            return;
        }
        Open();
        Animate();
        Host.TraceOpened(Kind, "", text);
    }

    public void Hide()
    {
        if (!IsOpen) return;
        Close();
        Host.TraceAnswer(Kind, "closed");
    }

    protected override SceneObject Build()
    {
        var root = Kit.Root("NativeWait");
        var panel = Kit.Panel(root, "NativeWaitPanel", Vector2.Zero, new Vector2(620, 270));
        var ring = Kit.Group(panel, "NativeWaitSpinner", new Vector2(0, 34), new Vector2(2 * Radius + 30, 2 * Radius + 30));
        for (int i = 0; i < Dots; i++)
        {
            // Clockwise from the top, as a clock's hand goes.
            float a = MathF.PI / 2 - i * 2 * MathF.PI / Dots;
            _dots[i] = Kit.Text(ring, $"NativeWaitDot{i + 1}", "●", new Vector2(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius), new Vector2(30, 30), 26, outline: false);
        }
        _text = Kit.Text(panel, "NativeWaitText", "", new Vector2(0, -64), new Vector2(TextWidth, 76), OverlayStyle.BodySize);
        return root;
    }

    /// <summary>The bright dot goes round; those behind it fade, like a comet's tail.</summary>
    public override void Animate()
    {
        if (!IsOpen) return;
        float head = (float)(Game.Time * TurnsPerSecond % 1.0) * Dots;
        for (int i = 0; i < Dots; i++)
        {
            float behind = (head - i + Dots) % Dots;
            float light = Math.Max(0.16f, 1f - behind / Dots * 1.1f);
            _dots[i].Color = new Color((byte)(200 + 55 * light), (byte)(220 + 35 * light), 255, (byte)(255 * light));
        }
    }
}
