using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// A full-window interstitial advert: the creative over the whole view, a small "Ad" mark, and a
/// close control that comes only after <see cref="CloseDelaySeconds"/>, as the phone networks do.
/// A press on the creative opens the promoted game's page; the advert stays up until closed.
/// Modal like every overlay: nothing beneath gets a press or a key while it is up.
/// </summary>
internal sealed class InterstitialAdOverlay(DesktopOverlays host) : Overlay(host)
{
    public const string Kind = "interstitial-ad";
    public const double CloseDelaySeconds = 2;
    private const float CloseSize = 72;
    private const float Margin = 16;

    private UIImage _creative = null!;
    private SceneObject _close = null!;
    private Action? _closed;
    private Action? _clicked;
    private double _openedAt;

    /// <summary>False when one is already up: two interstitials never stack.</summary>
    public bool Show(AdCreative ad, Action closed, Action clicked)
    {
        if (IsOpen) return false;
        Built();
        _creative.Sprite = ad.Picture;
        _closed = closed;
        _clicked = clicked;
        _openedAt = Game.Time;
        _close.SetActive(false);
        Open();
        Host.TraceOpened(Kind, ad.Name, ad.Id);
        return true;
    }

    protected override SceneObject Build()
    {
        var root = Kit.Root("InterstitialAd");
        root.GetComponent<UIRect>()!.Background = Color.Black;
        var creative = Kit.Group(root, "InterstitialCreative", Vector2.Zero, new Vector2(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight));
        _creative = creative.AddComponent(new UIImage { PreserveAspect = true, RaycastTarget = true, Color = Color.White });
        creative.AddComponent(new UIButton { OnClick = _ => Click() });
        var mark = Kit.Image(root, "InterstitialAdMark", null,
            new Vector2(-UiSystem.ReferenceWidth / 2 + Margin + 30, UiSystem.ReferenceHeight / 2 - Margin - 18), new Vector2(60, 36),
            new Color(244, 190, 79), takesPress: false).GameObject;
        Kit.Label(mark, "InterstitialAdMarkText", "Ad", OverlayStyle.MinSize, OverlayStyle.ButtonInk);
        _close = Kit.Button(root, "InterstitialClose", "X",
            new Vector2(UiSystem.ReferenceWidth / 2 - Margin - CloseSize / 2, UiSystem.ReferenceHeight / 2 - Margin - CloseSize / 2),
            new Vector2(CloseSize, CloseSize), Dismiss, fontSize: 36).Object;
        _close.SetActive(false);
        return root;
    }

    private void Click()
    {
        if (!IsOpen) return;
        Host.TraceAnswer(Kind, "clicked");
        Host.Answer(Kind, _ => _clicked?.Invoke(), 0);
    }

    private void Dismiss()
    {
        if (!IsOpen || !_close.ActiveSelf) return;
        var closed = _closed;
        _closed = _clicked = null;
        Close();
        // A shown advert never shows again: its picture's 3.6 MB of texture go now, not with the window.
        _creative.Sprite?.LetGo();
        Host.TraceAnswer(Kind, "closed");
        Host.Answer(Kind, _ => closed?.Invoke(), 0);
    }

    public override void Animate()
    {
        if (_close.ActiveSelf || Game.Time - _openedAt < CloseDelaySeconds) return;
        _close.SetActive(true);
        Game.Ui.Invalidate();
    }

    /// <summary>The back key closes it too, but only once the close control is there.</summary>
    public override void HandleKeys(InputState input)
    {
        if (Back(input)) Dismiss();
    }
}
