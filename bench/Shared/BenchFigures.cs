/// <summary>The command-line options and the printed figures that the benchmarks share.</summary>
internal static class BenchFigures
{
    /// <summary>The value after <paramref name="name"/> on the command line, or null when it is not given.</summary>
    internal static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>"median (min..max)" of the values in <paramref name="format"/>.</summary>
    internal static string Spread(double[] values, string format)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return $"{median.ToString(format)} ({sorted[0].ToString(format)}..{sorted[^1].ToString(format)})";
    }
}
