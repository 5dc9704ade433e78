using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>
/// A fragment shader that gives back the texel and nothing else, for pictures drawn untinted,
/// blended or not: raylib's own multiplies it by the tint and the vertex colour, both white there,
/// so the pixels are the same, but on a software renderer the plainer shader fills a large picture
/// noticeably faster. Made on first use on the GL thread, unloaded with the renderer.
/// </summary>
internal sealed class PlainShader : IDisposable
{
    private const string Source = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private Shader _shader;
    private bool _tried, _usable, _on;

    /// <summary>Whether a draw of this tint gives back the texel alone, so the plain shader may draw it.</summary>
    public static bool Leaves(RColor tint) => tint.R == 255 && tint.G == 255 && tint.B == 255 && tint.A == 255;

    /// <summary>Switches to the plain shader for what follows when the tint leaves the texel as it is; true when it did.</summary>
    public bool Begin(RColor tint)
    {
        Use(Leaves(tint));
        return _on;
    }

    /// <summary>Back to raylib's shader, when <see cref="Begin"/> switched.</summary>
    public void End() => Use(false);

    /// <summary>
    /// The plain shader on or off for the textured draws that follow, switched only when that
    /// changes (raylib draws what it has batched at every switch). Shapes and tinted pictures need
    /// raylib's own shader: the plain one would draw them white.
    /// </summary>
    public void Use(bool plain)
    {
        if (plain == _on) return;
        if (plain)
        {
            if (!_tried)
            {
                _tried = true;
                _shader = Raylib.LoadShaderFromMemory(null, Source);
                // A shader that does not build comes back as raylib's default one.
                _usable = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
            }
            if (!_usable) return;
            Raylib.BeginShaderMode(_shader);
        }
        else Raylib.EndShaderMode();
        _on = plain;
    }

    public void Dispose()
    {
        if (_usable) Raylib.UnloadShader(_shader);
        _usable = false;
    }
}
