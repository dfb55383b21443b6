// Launch times of the player against bare programs started the same way in the same run, N rounds,
// each round measuring every program once in turn (so noise of the shared machine hits all alike):
//  - batch mode, from process start to the game's hand-over (the first "[Trevan]" line, which the
//    game's module logs from OnHotUpdatePrepared): a first launch that installs the packaged baseline
//    and a launch of the installed release, for the published player (what "dotnet publish" makes)
//    and the built one (what "dotnet run" starts), against a bare .NET hello world;
//  - in a window on an Xvfb server of its own, from process start to the end of the first painted
//    frame (the player with "--frames 1" logs its stop right after painting it): the published player
//    on an installed release against a bare Raylib-cs program that opens a window and paints one frame.
//  - the cost of the object folder's sync in a launch of the installed release (the one sync such a
//    launch makes, since names found in place are relied on only after a sync of the process): the
//    published player on the C-library stand-in of native/fsync-fault, whose sync of that folder is
//    the real one in one launch and answers at once without reaching the disk in the other.
// Each row gives the median, the interquartile range and min..max in milliseconds; each ratio is the
// median of the per-round ratios with their min..max. With TAVRO_JIT_TRACE the player reports the
// methods the JIT compiled before the hand-over.
//   dotnet run --project bench/LaunchBench -c Release [-- --runs N] [--published DIR] [--no-window]
// Without --published it publishes the player into a temporary folder first (about half a minute).
using System.Diagnostics;
using System.Text;
using Raylib_cs;

const string Marker = "[Trevan]";
const string BareMarker = "bare start";
const string PaintedMarker = "bare window painted";
const string StoppedMarker = "Player stopped after";

if (args.Contains("--bare"))
{
    Console.WriteLine(BareMarker);
    return 0;
}

if (args.Contains("--bare-window"))
{
    // The least a Raylib-cs program does for a first frame, with the player's window size and pacing.
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(1280, 720, "bare");
    Raylib.SetTargetFPS(60);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkGray);
    Raylib.DrawRectangle(100, 100, 400, 200, Color.RayWhite);
    Raylib.EndDrawing();
    Console.WriteLine(PaintedMarker);
    Raylib.CloseWindow();
    return 0;
}

int runs = Option("--runs") is string r ? int.Parse(r) : 15;
bool window = !args.Contains("--no-window") && File.Exists("/usr/bin/Xvfb");
string self = Path.Combine(AppContext.BaseDirectory, "LaunchBench");
string built = Path.Combine(AppContext.BaseDirectory, "Tavro.Desktop");
string scratch = Path.Combine(Path.GetTempPath(), "launch-bench-" + Environment.ProcessId);
Directory.CreateDirectory(scratch);
Process? xvfb = null;
try
{
    string published = Option("--published") ?? Publish(Path.Combine(scratch, "published"));
    string player = Path.Combine(published, "Tavro.Desktop");
    string? display = null;
    if (window) (xvfb, display) = StartXvfb();
    string? standIn = StandInLibrary();

    var series = new Dictionary<string, List<Launch>>();
    void Add(string name, Launch launch)
    {
        if (!series.TryGetValue(name, out List<Launch>? list)) series[name] = list = new List<Launch>();
        list.Add(launch);
    }

    for (int i = 0; i < runs; i++)
    {
        string data = Path.Combine(scratch, "published" + i);
        string dataBuilt = Path.Combine(scratch, "built" + i);
        Add("bare", TimeTo(self, new[] { "--bare" }, BareMarker, null));
        Add("published first", TimeTo(player, Batch(data), Marker, null));
        Add("published installed", TimeTo(player, Batch(data), Marker, null));
        Add("built first", TimeTo(built, Batch(dataBuilt), Marker, null));
        Add("built installed", TimeTo(built, Batch(dataBuilt), Marker, null));
        if (display != null)
        {
            Add("bare window", TimeTo(self, new[] { "--bare-window" }, PaintedMarker, display));
            Add("published window", TimeTo(player, new[] { "--frames", "1", "--data", data }, StoppedMarker, display));
        }

        if (standIn != null)
        {
            // Both launches go through the stand-in; which comes first alternates from round to round.
            string dataSync = Path.Combine(scratch, "sync" + i);
            string objects = Path.Combine(dataSync, "HotUpdate", "android", ".objects", HotUpdateConfig.AotVersion);
            TimeTo(player, Batch(dataSync), Marker, null);
            for (int k = 0; k < 2; k++)
            {
                bool skipped = (k + i) % 2 == 1;
                var environment = new Dictionary<string, string> { ["LD_LIBRARY_PATH"] = Path.GetDirectoryName(standIn)! };
                if (skipped) environment["KW5_FSYNC_SKIP_FOLDER"] = objects;
                Add(skipped ? "sync skipped" : "sync real", TimeTo(player, Batch(dataSync), Marker, null, environment));
            }
        }
    }

    Console.WriteLine($"{runs} rounds; milliseconds: median [IQR] (min..max); ratio: median of the rounds' ratios (min..max)");
    Row("bare .NET hello world", "bare", null);
    Row("published, first launch to hand-over", "published first", "bare");
    Row("published, installed to hand-over", "published installed", "bare");
    Row("built (dotnet run), first launch", "built first", "bare");
    Row("built (dotnet run), installed", "built installed", "bare");
    if (display != null)
    {
        Row("bare Raylib-cs window, first frame", "bare window", null);
        Row("published window, first frame", "published window", "bare window");
    }
    else
    {
        Console.WriteLine("window: skipped (no /usr/bin/Xvfb, or --no-window)");
    }

    if (standIn != null)
    {
        Row("installed, folder sync answered at once", "sync skipped", "bare");
        Row("installed, folder synced (ratio: ÷ at once)", "sync real", "sync skipped");
    }
    else
    {
        Console.WriteLine("folder sync: skipped (no native/fsync-fault build in build/native/test-lib)");
    }

    void Row(string title, string name, string? reference)
    {
        List<Launch> launches = series[name];
        double[] ms = launches.Select(l => l.Milliseconds).ToArray();
        string line = $"{title,-40} {Spread(ms)}";
        if (reference != null)
        {
            double[] ratios = launches.Zip(series[reference], (a, b) => a.Milliseconds / b.Milliseconds).ToArray();
            line += $"  {Quantile(ratios, 0.5):F2}x ({ratios.Min():F2}..{ratios.Max():F2})";
        }

        long[] jit = launches.Where(l => l.Jitted != null).Select(l => l.Jitted!.Value).ToArray();
        if (jit.Length > 0) line += $"  jitted before: {Quantile(jit.Select(j => (double)j).ToArray(), 0.5):F0} ({jit.Min()}..{jit.Max()})";
        Console.WriteLine(line);
    }

    return 0;
}
finally
{
    if (xvfb != null)
    {
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit();
        xvfb.Dispose();
    }

    Directory.Delete(scratch, recursive: true);
}

string? Option(string name)
{
    int index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
}

static string[] Batch(string data) => new[] { "--batch", "--frames", "600", "--data", data };

static string? Repository()
{
    string? root = AppContext.BaseDirectory;
    while (root != null && !File.Exists(Path.Combine(root, "HotUpdate.slnx"))) root = Path.GetDirectoryName(root.TrimEnd('/'));
    return root;
}

// The test-only C-library stand-in that the build of the native folder leaves in the build folder.
static string? StandInLibrary()
{
    string? root = Repository();
    string? library = root == null ? null : Path.Combine(root, "build", "native", "test-lib", "fsync-fault", "libc.so");
    return library != null && File.Exists(library) ? library : null;
}

// The player as a user gets it, from the repository this benchmark was built in.
static string Publish(string output)
{
    string root = Repository() ?? throw new InvalidOperationException("cannot find the repository; pass --published DIR");

    var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
    {
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    foreach (string arg in new[] { "publish", Path.Combine(root, "src/Tavro.Desktop"), "-c", "Release", "-o", output, "-nologo" })
    {
        start.ArgumentList.Add(arg);
    }

    Console.WriteLine($"publishing the player into {output} ...");
    using Process process = Process.Start(start)!;
    string log = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException("dotnet publish failed:\n" + log);
    return output;
}

static (Process, string) StartXvfb()
{
    var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
    Process server = Process.Start(start)!;
    server.ErrorDataReceived += (_, _) => { };
    server.BeginErrorReadLine();
    string? number = server.StandardOutput.ReadLine();
    if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report its display");
    return (server, ":" + number.Trim());
}

// Starts the program and gives the milliseconds until it printed a line containing the marker,
// and the player's count of jitted methods at that line (from its JIT trace on standard error).
static Launch TimeTo(string program, string[] arguments, string marker, string? display, IReadOnlyDictionary<string, string>? environment = null)
{
    var start = new ProcessStartInfo(program)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
        StandardOutputEncoding = Encoding.UTF8,
        StandardErrorEncoding = Encoding.UTF8,
    };
    foreach (string argument in arguments) start.ArgumentList.Add(argument);
    start.Environment.Remove("WAYLAND_DISPLAY");
    if (display == null) start.Environment.Remove("DISPLAY");
    else start.Environment["DISPLAY"] = display;
    start.Environment["TAVRO_JIT_TRACE"] = "1";
    foreach (KeyValuePair<string, string> variable in environment ?? new Dictionary<string, string>()) start.Environment[variable.Key] = variable.Value;

    var watch = Stopwatch.StartNew();
    using Process process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
    Task<long?> jitted = Task.Run(() =>
    {
        long? count = null;
        string? line;
        while ((line = process.StandardError.ReadLine()) != null)
        {
            // "jit N: message"
            if (count == null && line.StartsWith("jit ", StringComparison.Ordinal) && line.Contains(marker, StringComparison.Ordinal))
            {
                count = long.Parse(line.AsSpan(4, line.IndexOf(':') - 4));
            }
        }

        return count;
    });
    string? output;
    while ((output = process.StandardOutput.ReadLine()) != null)
    {
        if (output.Contains(marker, StringComparison.Ordinal))
        {
            double elapsed = watch.Elapsed.TotalMilliseconds;
            // The log line on standard error follows at once; give it a moment before stopping the player.
            Thread.Sleep(20);
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Launch(elapsed, jitted.Result);
        }
    }

    process.WaitForExit();
    throw new InvalidOperationException($"{Path.GetFileName(program)} ended without printing \"{marker}\"");
}

static string Spread(double[] values) =>
    $"{Quantile(values, 0.5),7:F1} [{Quantile(values, 0.25):F1}..{Quantile(values, 0.75):F1}] ({values.Min():F1}..{values.Max():F1})";

static double Quantile(double[] values, double q)
{
    double[] sorted = values.OrderBy(v => v).ToArray();
    double position = q * (sorted.Length - 1);
    int low = (int)Math.Floor(position);
    int high = (int)Math.Ceiling(position);
    return sorted[low] + (sorted[high] - sorted[low]) * (position - low);
}

internal sealed record Launch(double Milliseconds, long? Jitted);
