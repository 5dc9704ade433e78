using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>The look shared by every overlay: the colours and sizes of the game's own popup.</summary>
internal static class OverlayStyle
{
    /// <summary>The dimmed night over the scene, a little darker than the game's popup so the panel stands out.</summary>
    public static readonly Color Backdrop = new(6, 10, 30, 175);
    public static readonly Color Text = Color.White;
    public static readonly Color Outline = new(20, 30, 60, 220);
    /// <summary>Dark ink on the bright icy buttons.</summary>
    public static readonly Color ButtonInk = new(30, 40, 70);
    /// <summary>The second button: the same ice, a shade duller, so the main answer reads first.</summary>
    public static readonly Color SecondaryTint = new(178, 194, 222);
    public static readonly Color Page = new(238, 243, 250);
    public static readonly Color PageInk = new(28, 36, 62);
    public static readonly Color Hint = new(176, 190, 224);
    public static readonly Color Accent = new(255, 220, 120);

    public const float TitleSize = 44;
    public const float BodySize = 30;
    public const float ButtonSize = 32;
    /// <summary>The smallest size of any text a player must read: half of it is still legible in the smallest window.</summary>
    public const float MinSize = 26;

    public const string Panel = "ui/panel";
    /// <summary>The panel's darkest glass, solid: what lies under its middle.</summary>
    public static readonly Color PanelPlate = new(22, 32, 74);
    public const string Button = "ui/button";
    public const string Bar = "ui/help_panel";

    /// <summary>Overlays start above every layer of the scenes (their popups go up to 20).</summary>
    public const int FirstSortOrder = 100;
    /// <summary>Messages stay above any panel, so a message about a dialog is not hidden by it.</summary>
    public const int ToastSortOrder = 1000;
}

/// <summary>Builds overlay objects from the engine's UI components, in reference pixels from the parent's centre.</summary>
internal sealed class OverlayKit(Game game)
{
    public Game Game { get; } = game;

    private Sprite? Picture(string resource) => Game.Resources.LoadSprite(resource);

    /// <summary>A top-level overlay: the whole screen, dimmed, taking every press so nothing beneath gets it.</summary>
    public SceneObject Root(string name, bool backdrop = true)
    {
        var o = Game.CreateObject(name);
        o.AddComponent(new UIRect
        {
            Stretch = true,
            SortOrder = OverlayStyle.FirstSortOrder,
            Background = backdrop ? OverlayStyle.Backdrop : null,
        });
        o.KeepAlive();
        return o;
    }

    /// <summary>
    /// The panel picture, with a solid plate under its middle: the glass lets the scene show
    /// through, but over another dialog that dialog's words would show through it too.
    /// </summary>
    public SceneObject Panel(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var (plateAt, plateSize) = PlateUnder(at, size);
        Image(parent, name + "Plate", null, plateAt, plateSize, OverlayStyle.PanelPlate, takesPress: false);
        return Image(parent, name, OverlayStyle.Panel, at, size).GameObject;
    }

    /// <summary>Places a panel made by <see cref="Panel"/> and its plate.</summary>
    public static void PlacePanel(SceneObject panel, Vector2 at, Vector2 size)
    {
        panel.Place(at, size);
        var plate = panel.Parent?.FindChild(panel.Name + "Plate");
        if (plate == null) return;
        var (plateAt, plateSize) = PlateUnder(at, size);
        plate.Place(plateAt, plateSize);
    }

    /// <summary>
    /// The part of a panel of this size that a solid plate under it may fill: inside its rounded
    /// corners and below the snow on its top, so the rim stays glass.
    /// </summary>
    private static (Vector2 At, Vector2 Size) PlateUnder(Vector2 panelAt, Vector2 panelSize)
    {
        // In the picture's own pixels (720 by 480): the glass runs from 6 to 714 across and 16 to
        // 470 down, with corners of radius 38, so an inset of 18 across, 28 at the top and 22 at
        // the bottom keeps the plate's corners under the glass.
        float sx = panelSize.X / 720, sy = panelSize.Y / 480;
        var size = new Vector2(panelSize.X - 36 * sx, panelSize.Y - 50 * sy);
        return (panelAt + new Vector2(0, -3 * sy), Vector2.Max(size, Vector2.Zero));
    }

    /// <summary>A plain holder, for grouping and placing (takes no press of its own).</summary>
    public SceneObject Group(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = Game.CreateObject(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new UIRect { Size = size });
        return o;
    }

    /// <summary>A picture stretched to the box; a press on it stops there.</summary>
    public UIImage Image(SceneObject parent, string name, string? sprite, Vector2 at, Vector2 size, Color? tint = null, bool takesPress = true)
    {
        var o = Group(parent, name, at, size);
        return o.AddComponent(new UIImage
        {
            Sprite = sprite == null ? null : Picture(sprite),
            PreserveAspect = false,
            RaycastTarget = takesPress,
            Color = tint ?? Color.White,
        });
    }

    public UIText Text(SceneObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize,
        TextAlign align = TextAlign.Center, Color? color = null, bool outline = true)
    {
        var o = Group(parent, name, at, size);
        return o.AddComponent(new UIText
        {
            Text = text,
            FontSize = fontSize,
            Align = align,
            Color = color ?? OverlayStyle.Text,
            Outline = outline ? OverlayStyle.Outline : null,
        });
    }

    /// <summary>A text that fills its parent's box.</summary>
    public UIText Label(SceneObject parent, string name, string text, float fontSize, Color color, Color? outline = null, TextAlign align = TextAlign.Center)
    {
        var o = Game.CreateObject(name, parent);
        o.AddComponent(new UIRect { Stretch = true });
        return o.AddComponent(new UIText { Text = text, FontSize = fontSize, Align = align, Color = color, Outline = outline });
    }

    /// <summary>An icy button of the game's popup with a dark label (child "NAMEText").</summary>
    public Button Button(SceneObject parent, string name, string label, Vector2 at, Vector2 size, Action onClick,
        bool secondary = false, string sprite = OverlayStyle.Button, float fontSize = OverlayStyle.ButtonSize)
    {
        var o = Group(parent, name, at, size);
        var image = o.AddComponent(new UIImage
        {
            Sprite = Picture(sprite),
            PreserveAspect = false,
            Color = secondary ? OverlayStyle.SecondaryTint : Color.White,
        });
        o.AddComponent(new UIButton { OnClick = _ => onClick() });
        var text = Label(o, name + "Text", label, fontSize, sprite == OverlayStyle.Button ? OverlayStyle.ButtonInk : OverlayStyle.Text,
            sprite == OverlayStyle.Button ? null : OverlayStyle.Outline);
        return new Button(o, image, text);
    }
}

/// <summary>A button's parts, to place and relabel it.</summary>
internal sealed record Button(SceneObject Object, UIImage Image, UIText Label)
{
    public UIRect Rect => Object.GetComponent<UIRect>()!;

    public void Place(Vector2 at, Vector2 size)
    {
        Object.LocalPosition = new Vector3(at, 0);
        Rect.Size = size;
    }
}

internal static class UiExtensions
{
    public static void Place(this SceneObject o, Vector2 at, Vector2 size)
    {
        o.LocalPosition = new Vector3(at, 0);
        o.GetComponent<UIRect>()!.Size = size;
    }

    public static void Place(this Component c, Vector2 at, Vector2 size) => c.GameObject.Place(at, size);
}
