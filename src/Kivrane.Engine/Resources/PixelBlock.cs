using System.Runtime.InteropServices;

namespace Kivrane.Engine;

/// <summary>
/// The RGBA pixels of a decoded download, held in the C heap rather than the managed one. A
/// full-window advert is 3.6 MB of pixels, needed only until it is on the GPU: a managed array of
/// that size sits in the large object heap until a full collection, which a game whose frames
/// allocate nothing may not see for minutes, while a block of this size is mapped on its own and
/// given back to the system the moment it is let go of (see <see cref="NativeHeap"/>).
/// </summary>
internal sealed unsafe class PixelBlock : SafeHandle
{
    /// <summary>Takes over <paramref name="data"/>, allocated with <see cref="Marshal.AllocHGlobal(int)"/>.</summary>
    public PixelBlock(byte* data, int length) : base(IntPtr.Zero, ownsHandle: true)
    {
        SetHandle((IntPtr)data);
        Length = length;
        // The collector should know what a sprite it might collect keeps alive, so that pictures
        // no one draws (the headless host's) are not left to pile up between collections.
        if (length > 0) GC.AddMemoryPressure(length);
    }

    public int Length { get; }

    public override bool IsInvalid => handle == IntPtr.Zero;

    /// <summary>The pixels; only while the block is held (see <see cref="SafeHandle.DangerousAddRef"/>).</summary>
    public ReadOnlySpan<byte> Span => new((void*)handle, Length);

    public byte* Pointer => (byte*)handle;

    protected override bool ReleaseHandle()
    {
        Marshal.FreeHGlobal(handle);
        if (Length > 0) GC.RemoveMemoryPressure(Length);
        return true;
    }
}
