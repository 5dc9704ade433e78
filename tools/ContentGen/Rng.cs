namespace Kivrane.ContentGen;

/// <summary>
/// A tiny fixed-seed generator (SplitMix64). The generator must give the same bytes on every run
/// and every runtime, so it does not lean on System.Random, whose algorithm may change between runtimes.
/// </summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + (max - min) * Next();

    public int Int(int min, int maxExclusive) => min + (int)(Next() * (maxExclusive - min));

    /// <summary>Uniform in [-1, 1); the raw material of noise in the sound effects.</summary>
    public double Signed() => Next() * 2 - 1;
}
