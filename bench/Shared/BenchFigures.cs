/// <summary>What the benchmarks share: their command-line options and how they print a series.</summary>
internal static class BenchFigures
{
    /// <summary>The value after option <paramref name="name"/> in <paramref name="args"/>; none when it is absent or last.</summary>
    public static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The median of <paramref name="values"/> and, in brackets, their least and greatest.</summary>
    public static string Spread(double[] values, string format)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return $"{median.ToString(format)} ({sorted[0].ToString(format)}..{sorted[^1].ToString(format)})";
    }
}
