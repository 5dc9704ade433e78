using System.Numerics;

namespace Kivrane.Engine;

/// <summary>A component that draws in the immediate-mode pass, after the scene and its UI.</summary>
public interface IImmediateDrawer
{
    /// <summary>Called once per frame, after the frame's logic, while the component is started, enabled and active.</summary>
    void OnImmediateDraw(ImmediateGui gui);
}

/// <summary>One picture the pass asked for: where on the screen (pixels, y down from the top left) and in which tint.</summary>
public readonly record struct ImmediateDraw(Sprite Texture, ScreenRect Rect, Vector4 Color, string Drawer);

/// <summary>A rectangle in screen pixels, y growing downward from the top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>
/// The immediate-mode drawing pass. At the end of every frame each drawer adds pictures to a
/// list; the window draws the list over the scene and a headless run keeps it, so what a test
/// reads is what a window would show. The list and the drawers are reused frame to frame, so a
/// steady pass allocates nothing.
/// </summary>
public sealed class ImmediateGui
{
    private readonly Game _game;
    private readonly List<Component> _drawers = [];
    private readonly List<ImmediateDraw> _commands = [];
    private Component? _current;

    internal ImmediateGui(Game game) => _game = game;

    /// <summary>The tint of what is drawn next, red, green, blue and alpha from 0 to 1; white at the start of each pass.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>What the latest pass drew, in order, back to front.</summary>
    public IReadOnlyList<ImmediateDraw> Commands => _commands;

    /// <summary>How many drawers are held (live or waiting to be dropped).</summary>
    public int DrawerCount => _drawers.Count;

    /// <summary>Draws the whole texture stretched over the rectangle, in the present colour.</summary>
    public void DrawTexture(ScreenRect rect, Sprite? texture)
    {
        // A missing picture is nothing to draw, as in the scene.
        if (texture == null) return;
        _commands.Add(new ImmediateDraw(texture, rect, Color, _current?.GetType().Name ?? ""));
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is IImmediateDrawer) _drawers.Add(c);
    }

    internal void Run()
    {
        _commands.Clear();
        int w = 0;
        for (int i = 0; i < _drawers.Count; i++)
        {
            var c = _drawers[i];
            if (!c.IsAttached || c.GameObject.IsDestroyed) continue;
            _drawers[w++] = c;
            if (!c.Started || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            Color = Vector4.One;
            _current = c;
            try
            {
                ((IImmediateDrawer)c).OnImmediateDraw(this);
            }
            catch (Exception e)
            {
                _game.Log.Error($"Drawing of {c.GetType().Name} on '{c.GameObject.Name}' failed: {e.Message}");
            }
        }
        _drawers.RemoveRange(w, _drawers.Count - w);
        _current = null;
        Color = Vector4.One;
    }
}
