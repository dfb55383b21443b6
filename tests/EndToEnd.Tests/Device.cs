using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TestServers;

namespace EndToEnd.Tests;

/// <summary>What one launch of the player left: exit code, console output and the log file it wrote.</summary>
internal sealed record Launch(int ExitCode, string Output, string Log)
{
    public override string ToString() => $"exit {ExitCode}\n{Log}";
}

/// <summary>
/// One device: a persistent data folder and a device profile, used by launch after launch of the
/// player (from the tests' own folder, where its packaged baseline lies). The store on disk is read
/// back after each launch.
/// </summary>
internal sealed class Device : IDisposable
{
    public const string AppVersion = "1.0.0";

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);
    private readonly TempFolder _folder = new();
    private readonly JsonObject _profile;

    public Device()
    {
        _profile = new JsonObject
        {
            ["android"] = new JsonObject { ["versionName"] = AppVersion },
            ["preferences"] = new JsonObject(),
            ["persistentDataFolder"] = "data",
            ["platformMessages"] = new JsonArray(),
        };
    }

    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Tavro.Desktop.dll");

    public static string PackagedFiles => Path.Combine(AppContext.BaseDirectory, "PackagedFiles");

    public string Folder => _folder.Path;

    public string Data => Path.Combine(_folder.Path, "data");

    /// <summary>The version root of the running application version.</summary>
    public string VersionRoot => Path.Combine(Data, "HotUpdate", "android", AppVersion);

    public string ObjectFolder => Path.Combine(Data, "HotUpdate", "android", ".objects", "8.6.1");

    /// <summary>Variables set for every launch started from now on, beside the inherited ones (a null value removes one).</summary>
    public Dictionary<string, string?> ChildEnvironment { get; } = new();

    /// <summary>The folder every launch started from now on starts in; none: the tests' own.</summary>
    public string? WorkingDirectory { get; set; }

    public JsonObject Android => (JsonObject)_profile["android"]!;

    public JsonObject Preferences => (JsonObject)_profile["preferences"]!;

    public void Set(string key, JsonNode? value) => _profile[key] = value;

    /// <summary>A channel and config-server settings, so that a later launch asks the config server.</summary>
    public void UseConfigServer(int port, string channel = "e2e")
    {
        Android["channelName"] = channel;
        string content = Path.Combine(_folder.Path, "Content");
        Directory.CreateDirectory(Path.Combine(content, "Resources"));
        File.WriteAllText(Path.Combine(content, "Resources", "HotUpdateBootstrapConfig.json"),
            "{\"schema\":1,\"profile\":\"formal\",\"configRequestTimeoutSeconds\":5,\"configTotalTimeoutSeconds\":10,"
            + "\"defaultDomain\":\"localhost\",\"domainRules\":[{\"match\":\"zz\",\"domain\":\"nowhere\"}],"
            + "\"testPrefix\":\"https://127.0.0.1:" + port + "/test/\","
            + "\"formalPattern\":\"https://%s:" + port + "/formal/\","
            + "\"formalFallbackPrefix\":\"https://127.0.0.1:" + port + "/fallback/\"}");
        File.WriteAllText(Path.Combine(_folder.Path, "root.pem"), TestCertificates.Root.ExportCertificatePem());
        _profile["contentFolder"] = "Content";
        _profile["trustedRootCertificate"] = "root.pem";
    }

    /// <summary>
    /// Runs one launch for <paramref name="frames"/> frames (60 a second) to its end: in batch mode,
    /// or in a window on <paramref name="display"/> with the player's further options.
    /// </summary>
    public Launch Run(int frames = 150, string? display = null, params string[] options)
    {
        using Process process = Start(frames, display, options);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not stop: " + output.Result);
        }

        return new Launch(process.ExitCode, output.Result + errors.Result, ReadLog());
    }

    /// <summary>
    /// Runs one launch in batch mode until its log shows one of <paramref name="outcomes"/>, then stops
    /// it as SIGTERM does, after the frame it is in (or until it ends by itself first). A launch that
    /// fetches and installs over the network has no fixed number of frames in which it is done: the
    /// player keeps 60 frames a second of real time, and a loaded machine spends more of it.
    /// </summary>
    public Launch RunUntil(params string[] outcomes)
    {
        using Process process = Start(frames: (int)s_timeout.TotalSeconds * 60);
        // Watched on the launch's own console: until this launch sets it aside, "player.log" is the
        // log of the launch before, which may well show the same outcome.
        var output = new StringBuilder();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data == null) return;
            lock (output) output.Append(line.Data).Append('\n');
        };
        process.BeginOutputReadLine();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        bool reached = WaitFor(process, () =>
        {
            lock (output) return outcomes.Any(output.ToString().Contains);
        });
        if (reached && !process.HasExited) _ = Terminate(process.Id, 15);
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not stop: " + output);
        }

        // Once more without a limit: only that waits for the console's last line to be read.
        process.WaitForExit();
        return new Launch(process.ExitCode, output + errors.Result, ReadLog());
    }

    /// <summary>
    /// Runs one launch until the boot's outcome: the game's module started (the game confirms the
    /// start in that frame, the store's sweep included), the load failed or the start was blocked.
    /// </summary>
    public Launch RunToOutcome() => RunUntil("[Trevan] Trevan module started", "[HotUpdate] load/start failed: ", "[HotUpdate] 启动阻断");

    /// <summary>Starts a launch and leaves it running (for a test that kills it).</summary>
    public Process Start(int frames = 150, string? display = null, params string[] options)
    {
        string profile = Path.Combine(_folder.Path, "device.json");
        // A launch started just before may still be reading the profile: rewriting the file in place
        // would let it read a truncated one, so the new text takes the name in one rename.
        string written = profile + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(written, _profile.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), new UTF8Encoding(false));
        File.Move(written, profile, overwrite: true);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (string arg in new[] { PlayerDll, "--frames", frames.ToString(), "--profile", profile }.Concat(options))
        {
            start.ArgumentList.Add(arg);
        }

        if (display == null) start.ArgumentList.Add("--batch");
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) start.Environment["DISPLAY"] = display;
        foreach (KeyValuePair<string, string?> variable in ChildEnvironment)
        {
            if (variable.Value == null) start.Environment.Remove(variable.Key);
            else start.Environment[variable.Key] = variable.Value;
        }

        if (WorkingDirectory != null) start.WorkingDirectory = WorkingDirectory;
        return Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
    }

    /// <summary>Kills a running launch at once (no clean-up of any kind runs in it).</summary>
    public static void Kill(Process process)
    {
        // The player starts no processes of its own; looking for a tree would only delay the signal.
        process.Kill();
        process.WaitForExit();
    }

    public string ReadLog()
    {
        string path = Path.Combine(Data, "player.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public string? ReadRecord(string name)
    {
        string path = Path.Combine(VersionRoot, name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>The release version of the current pointer, or none.</summary>
    public string? CurrentVersion()
    {
        string? text = ReadRecord("current.json");
        return text == null ? null : (string?)JsonNode.Parse(text)?["hotUpdateVersion"];
    }

    public bool HasReceipt(string digest) => File.Exists(Path.Combine(VersionRoot, "health", digest + ".json"));

    public bool IsQuarantined(string digest) => File.Exists(Path.Combine(VersionRoot, "quarantine", digest + ".txt"));

    public JsonNode? Failures()
    {
        string? text = ReadRecord("startup-failures.json");
        return text == null ? null : JsonNode.Parse(text);
    }

    /// <summary>Waits (polling the disk) until <paramref name="condition"/> holds or the process ended.</summary>
    public static bool WaitFor(Process process, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < s_timeout)
        {
            if (condition()) return true;
            if (process.HasExited) return condition();
            Thread.Sleep(1);
        }

        return false;
    }

    public void Dispose() => _folder.Dispose();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);
}
