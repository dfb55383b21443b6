// Wall time from process start to the game's hand-over (the first "[Trevan]" line, which the game's
// module logs from OnHotUpdatePrepared), for a first launch that installs the packaged baseline and
// for a launch of the installed release, both in batch mode; against a bare .NET console start
// (this program started again with "--bare") measured in the same run. Prints medians and ratios.
//   dotnet run --project bench/LaunchBench -c Release [-- --runs N]
using System.Diagnostics;
using System.Text;

const string Marker = "[Trevan]";
const string BareMarker = "bare start";

if (args.Contains("--bare"))
{
    Console.WriteLine(BareMarker);
    return 0;
}

int runs = args.Length >= 2 && args[0] == "--runs" ? int.Parse(args[1]) : 5;
string self = Path.Combine(AppContext.BaseDirectory, "LaunchBench.dll");
string player = Path.Combine(AppContext.BaseDirectory, "Tavro.Desktop.dll");
string scratch = Path.Combine(Path.GetTempPath(), "launch-bench-" + Environment.ProcessId);
Directory.CreateDirectory(scratch);
try
{
    var bare = new List<double>();
    var first = new List<double>();
    var installed = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        bare.Add(TimeTo(self, new[] { "--bare" }, BareMarker));
        string data = Path.Combine(scratch, "data" + i);
        first.Add(TimeTo(player, new[] { "--batch", "--frames", "600", "--data", data }, Marker));
        installed.Add(TimeTo(player, new[] { "--batch", "--frames", "600", "--data", data }, Marker));
    }

    double b = Median(bare);
    double f = Median(first);
    double n = Median(installed);
    Console.WriteLine($"runs: {runs} of each, medians");
    Console.WriteLine($"bare .NET console start:          {b,8:F1} ms");
    Console.WriteLine($"first launch to the hand-over:    {f,8:F1} ms  ({f / b:F1}x bare)");
    Console.WriteLine($"installed launch to the hand-over: {n,7:F1} ms  ({n / b:F1}x bare)");
    return 0;
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

// Starts the program and gives the milliseconds until it printed a line containing the marker.
static double TimeTo(string program, string[] arguments, string marker)
{
    var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
        StandardOutputEncoding = Encoding.UTF8,
    };
    start.ArgumentList.Add(program);
    foreach (string argument in arguments) start.ArgumentList.Add(argument);
    start.Environment.Remove("DISPLAY");
    start.Environment.Remove("WAYLAND_DISPLAY");

    var watch = Stopwatch.StartNew();
    using Process process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
    _ = process.StandardError.ReadToEndAsync();
    string? line;
    while ((line = process.StandardOutput.ReadLine()) != null)
    {
        if (line.Contains(marker, StringComparison.Ordinal))
        {
            double elapsed = watch.Elapsed.TotalMilliseconds;
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return elapsed;
        }
    }

    process.WaitForExit();
    throw new InvalidOperationException($"{Path.GetFileName(program)} ended without printing \"{marker}\"");
}

static double Median(List<double> values)
{
    double[] sorted = values.OrderBy(v => v).ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
