using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kivrane.Engine;

/// <summary>
/// The font atlas with one byte a texel. raylib makes it grey and alpha, the grey always white,
/// and puts both on the GPU: 8 MB for the UI font's 2048x2048, held by a software renderer in
/// the process's own memory. Only the alpha (the letters' coverage) is kept, and the texture reads
/// it as alpha under white, so text draws exactly as before in half the memory.
/// </summary>
internal static unsafe class CoverageAtlas
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static bool _resolved;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int*, void> _texParameteriv;

    /// <summary>The alpha of each grey-and-alpha texel, in order.</summary>
    public static void TakeAlpha(ReadOnlySpan<byte> greyAlpha, Span<byte> alpha)
    {
        if (greyAlpha.Length != alpha.Length * 2) throw new ArgumentException("the grey-and-alpha texels must be twice as many bytes as the alpha");
        // A texel read as a little-endian 16-bit number has its alpha in the high byte: shifted
        // down and narrowed, a vector's worth at a time (the atlas is 4 million texels, and the
        // first frame may be waiting for it).
        var texels = MemoryMarshal.Cast<byte, ushort>(greyAlpha);
        int i = 0;
        if (Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            int step = Vector<byte>.Count;
            var wide = MemoryMarshal.Cast<ushort, Vector<ushort>>(texels);
            var narrow = MemoryMarshal.Cast<byte, Vector<byte>>(alpha);
            for (int v = 0; v < narrow.Length; v++)
                narrow[v] = Vector.Narrow(Vector.ShiftRightLogical(wide[2 * v], 8), Vector.ShiftRightLogical(wide[2 * v + 1], 8));
            i = narrow.Length * step;
        }
        for (; i < alpha.Length; i++) alpha[i] = greyAlpha[2 * i + 1];
    }

    /// <summary>The atlas with its alpha alone (raylib's grey-scale format), its old pixels freed; any other atlas as it was.</summary>
    public static Image Shrink(Image atlas)
    {
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1) return atlas;
        int texels = atlas.Width * atlas.Height;
        byte* alpha = (byte*)Raylib.MemAlloc((uint)texels);
        if (alpha == null) return atlas;
        TakeAlpha(new ReadOnlySpan<byte>(atlas.Data, texels * 2), new Span<byte>(alpha, texels));
        Raylib.MemFree(atlas.Data);
        atlas.Data = alpha;
        atlas.Format = PixelFormat.UncompressedGrayscale;
        return atlas;
    }

    /// <summary>
    /// Puts the atlas on the GPU (the context's thread). One made by <see cref="Shrink"/> reads as
    /// white with its byte as alpha; where the driver's functions cannot be had, it goes up as grey
    /// and alpha after all.
    /// </summary>
    public static Texture2D Upload(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale) return Raylib.LoadTextureFromImage(atlas);
        if (Resolve())
        {
            var tex = Raylib.LoadTextureFromImage(atlas);
            if (tex.Id == 0) return tex;
            int* mask = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            _bindTexture(GlTexture2D, tex.Id);
            _texParameteriv(GlTexture2D, GlTextureSwizzleRgba, mask);
            _bindTexture(GlTexture2D, 0);
            return tex;
        }
        int texels = atlas.Width * atlas.Height;
        var wide = new byte[texels * 2];
        var coverage = new ReadOnlySpan<byte>(atlas.Data, texels);
        for (int i = 0; i < texels; i++)
        {
            wide[2 * i] = 255;
            wide[2 * i + 1] = coverage[i];
        }
        fixed (byte* p = wide)
        {
            var greyAlpha = atlas;
            greyAlpha.Data = p;
            greyAlpha.Format = PixelFormat.UncompressedGrayAlpha;
            return Raylib.LoadTextureFromImage(greyAlpha);
        }
    }

    private static bool Resolve()
    {
        if (_resolved) return _bindTexture != null && _texParameteriv != null;
        _resolved = true;
        // Both are OpenGL 1.1 and exported by the system's GL library itself.
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return false;
        if (NativeLibrary.TryGetExport(handle, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(handle, "glTexParameteriv", out var param))
        {
            _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
            _texParameteriv = (delegate* unmanaged<int, int, int*, void>)param;
        }
        return _bindTexture != null && _texParameteriv != null;
    }
}
