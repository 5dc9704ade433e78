namespace Kivrane.Bench;

internal static class Stats
{
    /// <summary>The value below which the given share of the values lie (nearest rank); NaN for none.</summary>
    public static double Percentile(IEnumerable<double> values, double share)
    {
        var s = values.ToArray();
        if (s.Length == 0) return double.NaN;
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(share * s.Length))];
    }

    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    /// <summary>Frames a second that frames of this cost would run at, back to back.</summary>
    public static double Rate(IEnumerable<double> micros)
    {
        double sum = micros.Sum();
        return sum > 0 ? micros.Count() * 1_000_000.0 / sum : double.NaN;
    }
}
