using System.Numerics;

namespace Kivrane.Engine;

/// <summary>
/// Short effects on top of what the game draws: sparkles that burst from a point, a shake of the
/// world's drawing, and a fade in from black when a scene starts. They change what is drawn and
/// nothing else: the camera keeps its position, the game's random generator is not touched (the
/// effects have their own), and no trace line is written. The state lives here, not in the
/// renderer, so a headless run keeps it as a window would and tests can read it. The sparkles come
/// from a pool of fixed size, so a burst allocates nothing; at rest, advancing costs a few compares.
/// </summary>
public sealed class ScreenEffects
{
    /// <summary>Sparkles alive at once at most; a burst beyond it takes over the oldest.</summary>
    public const int PoolSize = 48;
    /// <summary>Sparkles in one burst.</summary>
    public const int BurstCount = 6;
    public const float SparkleLife = 0.36f;
    public const float ShakeDuration = 0.25f;
    /// <summary>The largest shake, in world units (about six pixels of a 720-pixel-high view).</summary>
    public const float ShakeAmplitude = 0.04f;
    public const float FadeDuration = 0.2f;

    private struct Sparkle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Size;
        public float Spin;
        public bool Alive;
    }

    private readonly Sparkle[] _pool = new Sparkle[PoolSize];
    // Apart from the game's own generator, so an effect never changes what the run draws next.
    private readonly Random _random;
    private int _alive;
    private int _next;
    private float _shakeAge = ShakeDuration;
    private float _shakePhaseX, _shakePhaseY;
    private float _fadeAge = FadeDuration;

    public ScreenEffects(bool enabled, int seed = 0)
    {
        Enabled = enabled;
        _random = new Random(seed);
    }

    /// <summary>Whether effects are shown at all (the setting <c>effects</c>); off, every request is ignored.</summary>
    public bool Enabled { get; }

    /// <summary>The picture of one sparkle; none drawn without it (their state still runs).</summary>
    public Sprite? SparkleSprite { get; set; }

    /// <summary>How many sparkles are in the air.</summary>
    public int SparklesAlive => _alive;

    /// <summary>Where the world is drawn from where the camera puts it, in world units; zero when still.</summary>
    public Vector2 ShakeOffset { get; private set; }

    public bool Shaking => _shakeAge < ShakeDuration;

    /// <summary>How much black lies over the whole frame, 0 (none) to 1.</summary>
    public float FadeAlpha { get; private set; }

    /// <summary>Nothing to advance and nothing to draw.</summary>
    public bool AtRest => _alive == 0 && !Shaking && FadeAlpha == 0;

    /// <summary>A handful of sparkles flying out of a point of the world.</summary>
    public void Burst(Vector3 at, int count = BurstCount)
    {
        if (!Enabled) return;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _pool[_next];
            _next = (_next + 1) % PoolSize;
            if (!s.Alive) _alive++;
            // Evenly round the point, each a little off its place in the ring, so the burst reads as a ring but never as a pattern.
            float angle = (i + (float)_random.NextDouble() * 0.7f) * MathF.Tau / count;
            float speed = 1.6f + (float)_random.NextDouble() * 0.8f;
            s = new Sparkle
            {
                Position = new Vector2(at.X, at.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Size = 0.2f + (float)_random.NextDouble() * 0.08f,
                Spin = ((float)_random.NextDouble() - 0.5f) * 540f,
                Age = 0,
                Alive = true,
            };
        }
    }

    /// <summary>A short shake of the world's drawing, strongest at once and dying away.</summary>
    public void Shake()
    {
        if (!Enabled) return;
        _shakeAge = 0;
        _shakePhaseX = (float)_random.NextDouble() * MathF.Tau;
        _shakePhaseY = (float)_random.NextDouble() * MathF.Tau;
        ShakeOffset = ShakeAt(0);
    }

    /// <summary>Black over the frame, clearing away: a new scene comes in from black.</summary>
    public void FadeIn()
    {
        if (!Enabled) return;
        _fadeAge = 0;
        FadeAlpha = 1;
    }

    /// <summary>Moves every effect on by a frame of game time.</summary>
    public void Advance(float dt)
    {
        if (AtRest) return;
        if (_alive > 0)
        {
            for (int i = 0; i < _pool.Length; i++)
            {
                ref var s = ref _pool[i];
                if (!s.Alive) continue;
                s.Age += dt;
                if (s.Age >= SparkleLife)
                {
                    s.Alive = false;
                    _alive--;
                    continue;
                }
                s.Position += s.Velocity * dt;
                // Air slows them, and they sink a little, as glitter does.
                s.Velocity = s.Velocity * (1 - 4f * dt) + new Vector2(0, -2.5f * dt);
            }
        }
        if (Shaking)
        {
            _shakeAge += dt;
            ShakeOffset = Shaking ? ShakeAt(_shakeAge) : Vector2.Zero;
        }
        if (FadeAlpha > 0)
        {
            _fadeAge += dt;
            float t = Math.Clamp(_fadeAge / FadeDuration, 0, 1);
            // Eased, so the last of the black goes quickly rather than lingering as a grey veil.
            FadeAlpha = t >= 1 ? 0 : (1 - t) * (1 - t);
        }
    }

    private Vector2 ShakeAt(float age)
    {
        float left = 1 - age / ShakeDuration;
        float a = ShakeAmplitude * left * left;
        // Two unrelated rates, so it trembles rather than swinging along a line.
        return new Vector2(a * MathF.Sin(age * 95f + _shakePhaseX), a * MathF.Sin(age * 77f + _shakePhaseY));
    }

    /// <summary>One sparkle as it is to be drawn: centre in world units, size in world units, turn in degrees, opacity 0 to 1.</summary>
    public readonly record struct SparkleView(Vector2 Position, float Size, float Rotation, float Alpha);

    /// <summary>The sparkle in slot <paramref name="slot"/>, if one is alive there.</summary>
    public bool TryGetSparkle(int slot, out SparkleView view)
    {
        ref var s = ref _pool[slot];
        if (!s.Alive)
        {
            view = default;
            return false;
        }
        float t = s.Age / SparkleLife;
        // They flash up at once, hold, then shrink and fade together.
        float fade = t < 0.4f ? 1 : 1 - (t - 0.4f) / 0.6f;
        view = new SparkleView(s.Position, s.Size * (0.5f + 0.5f * fade), s.Age * s.Spin, fade);
        return true;
    }
}
