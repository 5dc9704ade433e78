/*
 * Fills the registry it is handed with one generic call per component type, keeping no state
 * itself.
 */
namespace Kivrane.Engine;

/// <summary>The engine's own component types, as scene files name them.</summary>
public static class BuiltinComponents
{
    /// <summary>
    /// Nothing here scans the assembly, so a new engine component joins this set only through a
    /// line of its own.
    /// </summary>
    public static void Register(ComponentRegistry r)
    {
        r.Register<SpriteRenderer>();
        r.Register<Camera>();
        r.Register<Rigidbody2D>();
        r.Register<BoxCollider2D>();
        r.Register<PolygonCollider2D>();
        r.Register<CircleCollider2D>();
        r.Register<Animator>();
        r.Register<AudioSource>();
        r.Register<UIRect>();
        r.Register<UIText>();
        r.Register<UIImage>();
        r.Register<UIButton>();
        r.Register<UIInputField>();
        r.Register<PictureLayers>();
    }
}
