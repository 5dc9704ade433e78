using Raylib_cs;

namespace Kivrane.Engine;

/// <summary>
/// A picture's pixels decoded on another thread before the frame that first draws it, so that
/// frame only puts them on the GPU. It waits in the sprite's handle for the texture cache, which
/// takes it once. Decoded pixels that no frame took within a while (<see cref="KeptFor"/>) are let
/// go: that picture is then decoded when it is first drawn, as any other.
/// </summary>
internal sealed unsafe class PicturesAhead
{
    public static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(10);

    private readonly Task<PreparedPicture> _decoding;
    private int _claimed;

    private PicturesAhead(string path, bool trim)
    {
        Trim = trim;
        _decoding = Task.Run(() => Decode(path, trim));
    }

    /// <summary>Whether it was made ready as a layer (only its rows with content), as the texture cache takes a layer.</summary>
    public bool Trim { get; }

    private static PreparedPicture Decode(string path, bool trim)
    {
        // A picture that cannot be read is the texture cache's to report, as when it decodes itself.
        try { return TextureCache.Prepare(Raylib.LoadImage(path), trim); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return default; }
    }

    /// <summary>
    /// Starts decoding each picture packed with the game that has no texture yet. Call on the
    /// thread that owns the sprites, before the frame's thread draws any of them.
    /// </summary>
    public static int Begin(IEnumerable<(Sprite Picture, bool Layer)> sprites, TimeSpan? keptFor = null)
    {
        var started = new List<PicturesAhead>();
        foreach (var (s, layer) in sprites)
        {
            if (s.Handle != null || s.Pixels != null || s.FilePath is not { } path) continue;
            var ahead = new PicturesAhead(path, layer);
            s.Handle = ahead;
            started.Add(ahead);
        }
        if (started.Count > 0)
        {
            _ = Task.Delay(keptFor ?? KeptFor).ContinueWith(_ =>
            {
                foreach (var a in started) a.Release();
            }, TaskScheduler.Default);
        }
        return started.Count;
    }

    /// <summary>The pictures the live objects of a game show now, with their layers, each marked when it is a layer.</summary>
    public static IEnumerable<(Sprite Picture, bool Layer)> Shown(Game game)
    {
        foreach (var c in game.AllComponents<SpriteComponent>())
        {
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy || c.Sprite is not { } picture) continue;
            yield return (picture, false);
            if (c.Layers is not { } layers) continue;
            var (far, front) = layers.LayersOf(picture);
            if (far != null) yield return (far, true);
            if (front != null) yield return (front, true);
        }
    }

    /// <summary>The decoded picture (its data null when it could not be decoded), once; the caller unloads its image.</summary>
    public bool TryTake(out PreparedPicture picture)
    {
        picture = default;
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return false;
        picture = _decoding.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Whether the picture was taken, or let go after its time.</summary>
    internal bool Claimed => Volatile.Read(ref _claimed) != 0;

    private void Release()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
        var image = _decoding.GetAwaiter().GetResult().Image;
        if (image.Data != null) Raylib.UnloadImage(image);
    }
}
