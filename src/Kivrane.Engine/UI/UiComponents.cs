using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Kivrane.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Places a UI object: a rectangle of <see cref="Size"/> reference pixels whose pivot sits at the
/// object's local x and y (reference pixels) from the anchor point of its parent's rectangle
/// (the whole screen for a top-level rectangle). The reference screen is 1280 by 720 and is scaled
/// uniformly to the game view.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Top-level rectangles with a higher order are drawn above and take the pointer first.</summary>
    public int SortOrder { get; set; }
    /// <summary>Stretch to the parent's rectangle instead of using <see cref="Size"/>.</summary>
    public bool Stretch { get; set; }
    public Color? Background { get; set; }
    /// <summary>A top-level panel that reads the arrows, Tab and Enter itself: the keyboard focus does not go into it or past it.</summary>
    public bool OwnsKeys { get; set; }

    public override void Awake() => Game!.Ui.Register(this);
    public override void OnDestroy() => Game?.Ui.Unregister(this);
}

public sealed class UIText : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            // The value from the file is bound before the component is attached and is not a change;
            // anything later is, even before the object's first frame (a popup filled as it is shown).
            if (IsAttached && Traced) Game!.Trace.Text(Game.FrameIndex, GameObject.Name, value);
        }
    }

    /// <summary>
    /// Whether a change of the text is an event of the trace. Off for the game's own chrome, such
    /// as the names on a key legend, which follow the player's keys and are nothing a run does.
    /// </summary>
    public bool Traced { get; set; } = true;

    public float FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color? Outline { get; set; }
}

public sealed class UIImage : SpriteComponent
{
    /// <summary>Whether the image takes pointer presses (and so shields what lies beneath).</summary>
    public bool RaycastTarget { get; set; } = true;
    public bool PreserveAspect { get; set; } = true;
}

/// <summary>
/// A button: a press and a release on it call <c>Method(Argument)</c> on the component named
/// <see cref="Component"/> of the active object named <see cref="Target"/>, or <see cref="OnClick"/>.
/// </summary>
public sealed class UIButton : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = [];

    public string Target { get; set; } = "";
    public string Component { get; set; } = "";
    public string Method { get; set; } = "";
    public int Argument { get; set; }
    public bool Interactable { get; set; } = true;
    public Action<int>? OnClick { get; set; }
    public bool Pressed { get; internal set; }
    /// <summary>The pointer is over it (and it would take a press there).</summary>
    public bool Hovered { get; internal set; }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The methods that animation events and buttons name are on the game's and the engine's own components; a trimmed publish keeps both assemblies whole (TrimmerRootAssembly in Kivrane.csproj).")]
    internal void Click()
    {
        var g = Game!;
        if (OnClick != null)
        {
            OnClick(Argument);
            return;
        }
        var target = string.IsNullOrEmpty(Target) ? GameObject : g.Find(Target);
        if (target == null)
        {
            g.Log.Warn($"Button '{GameObject.Name}': target object '{Target}' is not there.");
            return;
        }
        foreach (var c in target.Components)
        {
            if (c.GetType().Name != Component) continue;
            var key = (c.GetType(), Method);
            if (!Cache.TryGetValue(key, out var m))
            {
                m = c.GetType().GetMethod(Method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, [typeof(int)]);
                Cache[key] = m;
            }
            if (m == null) break;
            try { m.Invoke(m.IsStatic ? null : c, [Argument]); }
            catch (TargetInvocationException e) { g.Log.Error($"Button '{GameObject.Name}' failed: {e.InnerException}"); }
            return;
        }
        g.Log.Warn($"Button '{GameObject.Name}': no {Component}.{Method}(int) on '{Target}'.");
    }
}
