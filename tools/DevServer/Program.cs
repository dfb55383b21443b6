using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using TestServers;
using CommandLineInputs;

namespace DevServer;

/// <summary>
/// A development stand-in for the config server and the release file server (see <see cref="Usage"/>).
/// The folder of --release is one that the release packer's --server wrote. The server answers every
/// config request with a release root on itself and serves that folder below it, as it is at the
/// time of each request. It writes into the output folder the generated root certificate, the
/// player's settings resource and a device profile that trusts the root; the player started with
/// that profile updates from this server. It runs until SIGINT (Ctrl+C) or SIGTERM.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: DevServer --release DIR [--out DIR] [--channel NAME] [--rate KB]\n" +
        "  --release DIR     a folder written by the release packer's --server (latest.json and versions)\n" +
        "  --out DIR         where the root certificate, settings and device profile go (default build/dev-server)\n" +
        "  --channel NAME    the channel the device profile reports (default dev)\n" +
        "  --rate KB         send release files at most KB kilobytes a second, so that a download on\n" +
        "                    this machine lasts long enough to watch the loading bar\n" +
        "  --help            this text\n" +
        "Stops on Ctrl+C (SIGINT) or SIGTERM.";

    private const string Name = "DevServer";
    private const string RootPath = "cdn";

    // The layout a release root "https://127.0.0.1:port/cdn" names: the packer's server folder is its "8.6.1".
    private const string ReleasePrefix = "/" + RootPath + "/8.6.1/";

    private const string ManifestFile = "latest.json";
    private const string ProfileFile = "device.json";
    private const string RootCertificateFile = "dev-root.pem";
    private static readonly string s_settingsFile = Path.Combine("Content", "Resources", "HotUpdateBootstrapConfig.json");

    /// <summary>0 after a stop signal, 2 for a wrong command line or input.</summary>
    public static async Task<int> Main(string[] args)
    {
        string? release = null;
        string output = Path.Combine("build", "dev-server");
        string channel = "dev";
        int? rate = null;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            if (option is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }

            if (option is not ("--release" or "--out" or "--channel" or "--rate"))
            {
                return Wrong($"unknown option '{option}' (--help lists the options)");
            }

            if (i + 1 >= args.Length || args[i + 1].Length == 0 || InputPaths.IsOption(args[i + 1])) return Wrong($"{option} needs a value");
            string value = args[++i];
            switch (option)
            {
                case "--release": release = value; break;
                case "--out": output = value; break;
                case "--channel": channel = value; break;
                default:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int kb) || kb < 1)
                    {
                        return Wrong($"--rate needs a whole number of kilobytes of at least 1, not '{value}'");
                    }

                    rate = kb;
                    break;
            }
        }

        if (release == null) return Wrong("give --release with a folder written by the release packer's --server");
        string? problem = InputPaths.ReadableFolder("--release", release)
            ?? InputPaths.ReadableFile("--release", Path.Combine(release, ManifestFile))
            ?? InputPaths.WritableFolder("--out", output, new[] { ProfileFile, RootCertificateFile, s_settingsFile }, new[] { "Content", Path.Combine("Content", "Resources") });
        if (problem != null) return Wrong(problem);

        // Without the separator a folder given as "srv/" (as a shell completes it) would match no file.
        string releaseFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(release));
        byte[] manifest = File.ReadAllBytes(Path.Combine(releaseFolder, ManifestFile));
        WarnOfManifest(Path.Combine(release, ManifestFile), manifest);

        // The check needs the release root, which needs the port: requests made before it is set
        // can only be a stranger's, since nobody has been told the root yet.
        ServedRelease? served = null;
        await using LoopbackHttpsServer files = await LoopbackHttpsServer.StartAsync(ctx => ServeReleaseFile(ctx, releaseFolder, rate, served));
        string root = files.Url(RootPath);
        served = new ServedRelease(release, releaseFolder, root);
        served.CheckIfChanged(manifest);
        string answer = "{\"package\":{\"version\":{\"res_where\":\"" + root + "\"}}}";
        await using LoopbackHttpsServer config = await LoopbackHttpsServer.StartAsync(async ctx =>
        {
            ctx.Response.ContentType = "application/json";
            byte[] body = Encoding.UTF8.GetBytes(answer);
            await ctx.Response.Body.WriteAsync(body);
            Console.WriteLine($"config {ctx.Request.Method} {ctx.Request.Path} {ctx.Response.StatusCode} {body.Length} bytes: release root {root}");
        });

        // The profile is named as the user named its folder, so that the line printed for it works
        // from the folder the server was started in, as --out itself did.
        string profile = Path.Combine(output, ProfileFile);
        try
        {
            WriteDeviceFolder(Path.GetFullPath(output), config.Port, channel);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Wrong($"--out {output}: cannot be written ({ex.Message})");
        }

        var stopped = new TaskCompletionSource();
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        Console.WriteLine($"config server https://127.0.0.1:{config.Port}/, release root {root}" + (rate == null ? "" : $", files sent at {rate} KB/s"));
        Console.WriteLine("run the player with:");
        string? player = PlayerProject();
        Console.WriteLine(player == null
            ? $"  dotnet run --project <the clone's src/Tavro.Desktop> -- --profile {ShellWord(profile)}"
            : $"  dotnet run --project {ShellWord(player)} -- --profile {ShellWord(profile)}");
        Console.WriteLine("press Ctrl+C to stop");
        await stopped.Task;
        Console.WriteLine("stopped");
        return 0;

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stopped.TrySetResult();
        }
    }

    /// <summary>
    /// One file of the release folder, sent whole or at the given rate; each request is logged with its
    /// status and bytes, a transfer cut short with how far it got. A manifest no player would take
    /// is still sent (tests serve broken ones on purpose), after a warning; so is one that disagrees
    /// with the files, after warnings the first time it is served in that form.
    /// </summary>
    private static async Task ServeReleaseFile(HttpContext context, string folder, int? kilobytesPerSecond, ServedRelease? served)
    {
        string path = context.Request.Path.Value ?? "/";
        string? file = Resolve(folder, path);
        long sent = 0;
        long? total = null;
        try
        {
            if (file == null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            byte[] bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
            if (path == ReleasePrefix + ManifestFile)
            {
                WarnOfManifest("the " + ManifestFile + " being served", bytes);
                served?.CheckIfChanged(bytes);
            }

            total = bytes.Length;
            context.Response.ContentLength = bytes.Length;
            int chunk = kilobytesPerSecond == null ? bytes.Length : Math.Max(1, kilobytesPerSecond.Value * 1024 / 10);
            for (int offset = 0; offset < bytes.Length; offset += chunk)
            {
                int count = Math.Min(chunk, bytes.Length - offset);
                await context.Response.Body.WriteAsync(bytes.AsMemory(offset, count), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                sent += count;
                if (kilobytesPerSecond != null && sent < bytes.Length) await Task.Delay(100, context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away; the log line says how far it got.
        }
        finally
        {
            string amount = total == null || sent == total ? $"{sent} bytes" : $"ended after {sent} of {total} bytes";
            Console.WriteLine($"file {context.Request.Method} {path} {context.Response.StatusCode} {amount}");
        }
    }

    /// <summary>A warning line when <paramref name="bytes"/> are no manifest that the player would read, by the store's own rules.</summary>
    private static void WarnOfManifest(string what, byte[] bytes)
    {
        if (!Kw5.HotUpdate.HotUpdateValidation.TryValidateServed(bytes, out string error))
        {
            Console.WriteLine($"warning: {what} is no manifest the player could read: {error}");
        }
    }

    // Only files inside the served release folder answer; a path that climbs out is simply not found.
    private static string? Resolve(string folder, string path)
    {
        string? full = ServedPath(folder, path);
        return full != null && File.Exists(full) ? full : null;
    }

    /// <summary>
    /// The path inside the release folder that a request path below the release root names, whether
    /// or not a file is there; none for a request path outside the root or one that climbs out of the folder.
    /// </summary>
    internal static string? ServedPath(string folder, string path)
    {
        if (!path.StartsWith(ReleasePrefix, StringComparison.Ordinal)) return null;
        string full = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(path.Substring(ReleasePrefix.Length))));
        return full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The player's project folder, found above the server's own build folder (the server is built and
    /// run inside the clone): relative to the current folder when it lies inside it, else absolute;
    /// none when the server runs outside a clone.
    /// </summary>
    private static string? PlayerProject()
    {
        for (DirectoryInfo? folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            string project = Path.Combine(folder.FullName, "src", "Tavro.Desktop");
            if (!File.Exists(Path.Combine(project, "Tavro.Desktop.csproj"))) continue;
            string relative = Path.GetRelativePath(Environment.CurrentDirectory, project);
            return relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative) ? project : relative;
        }

        return null;
    }

    // A path as one word of a shell line, so that a pasted line keeps a folder with spaces whole.
    private static string ShellWord(string path)
    {
        bool plain = path.Length > 0 && path.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+=:@,".Contains(c));
        return plain ? path : "'" + path.Replace("'", "'\\''") + "'";
    }

    /// <summary>
    /// The root certificate, the settings resource and the device profile. The profile is not a
    /// first launch (a first launch never asks the config server) and keeps its data beside it.
    /// </summary>
    private static void WriteDeviceFolder(string folder, int configPort, string channel)
    {
        Directory.CreateDirectory(Path.Combine(folder, "Content", "Resources"));
        File.WriteAllText(Path.Combine(folder, RootCertificateFile), TestCertificates.Root.ExportCertificatePem());

        string settings = "{\"schema\":1,\"profile\":\"formal\",\"configRequestTimeoutSeconds\":3,\"configTotalTimeoutSeconds\":6,"
            + "\"defaultDomain\":\"localhost\",\"domainRules\":[{\"match\":\"zz\",\"domain\":\"nowhere\"}],"
            + "\"testPrefix\":\"https://127.0.0.1:" + configPort + "/test/\","
            + "\"formalPattern\":\"https://%s:" + configPort + "/formal/\","
            + "\"formalFallbackPrefix\":\"https://127.0.0.1:" + configPort + "/fallback/\"}";
        File.WriteAllText(Path.Combine(folder, s_settingsFile), settings);

        var profile = new Dictionary<string, object>
        {
            ["android"] = new Dictionary<string, object> { ["channelName"] = channel },
            ["preferences"] = new Dictionary<string, string> { ["first_run_date"] = "2026-01-01" },
            ["persistentDataFolder"] = "data",
            ["contentFolder"] = "Content",
            ["trustedRootCertificate"] = RootCertificateFile,
        };
        File.WriteAllText(Path.Combine(folder, ProfileFile), JsonSerializer.Serialize(profile, new JsonSerializerOptions { WriteIndented = true }), new UTF8Encoding(false));
    }

    private static int Wrong(string problem)
    {
        Console.Error.WriteLine($"{Name}: {problem}");
        return 2;
    }
}
