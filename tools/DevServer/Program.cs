using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using TestServers;

namespace DevServer;

/// <summary>
/// A development stand-in for the config server and the release file server:
///   DevServer --release DIR [--out DIR] [--channel NAME]
/// DIR of --release is a folder that the release packer's --server wrote. The server answers every
/// config request with a release root on itself and serves that folder below it. It writes into the
/// output folder the generated root certificate, the player's settings resource and a device profile
/// that trusts the root; the player started with that profile updates from this server.
/// </summary>
public static class Program
{
    private const string RootPath = "cdn";

    public static async Task<int> Main(string[] args)
    {
        string? release = null;
        string output = "dev-server";
        string channel = "dev";
        for (int i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) return Usage("missing value after " + args[i]);
            string value = args[++i];
            switch (args[i - 1])
            {
                case "--release": release = value; break;
                case "--out": output = value; break;
                case "--channel": channel = value; break;
                default: return Usage("unknown option " + args[i - 1]);
            }
        }

        if (release == null) return Usage("give --release with a folder written by the release packer's --server");
        if (!File.Exists(Path.Combine(release, "latest.json"))) return Usage("no latest.json in " + release);

        // The file server serves a site folder whose "cdn/8.6.1" is the packer's server folder,
        // the layout a release root "https://127.0.0.1:port/cdn" names.
        using var site = new TempFolder();
        CopyFolder(release, Path.Combine(site.Path, RootPath, "8.6.1"));
        await using ReleaseFileServer files = await ReleaseFileServer.StartAsync(site.Path);
        string root = files.Url(RootPath);
        string answer = "{\"package\":{\"version\":{\"res_where\":\"" + root + "\"}}}";
        await using LoopbackHttpsServer config = await LoopbackHttpsServer.StartAsync(ctx =>
        {
            Console.WriteLine($"config request {ctx.Request.Method} {ctx.Request.Path}: answering {root}");
            ctx.Response.ContentType = "application/json";
            return ctx.Response.WriteAsync(answer);
        });

        string profile = WriteDeviceFolder(Path.GetFullPath(output), config.Port, channel);
        Console.WriteLine($"config server https://127.0.0.1:{config.Port}/, release root {root}");
        Console.WriteLine("run the player with:");
        Console.WriteLine($"  dotnet run --project src/Tavro.Desktop -- --profile {profile}");
        Console.WriteLine("press Ctrl+C to stop");

        var stopped = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stopped.TrySetResult();
        };
        int served = 0;
        while (!stopped.Task.IsCompleted)
        {
            await Task.WhenAny(stopped.Task, Task.Delay(200));
            while (files.Requests.TryDequeue(out ServedRequest? request))
            {
                served++;
                Console.WriteLine($"file {request.Path}");
            }
        }

        Console.WriteLine($"stopped after serving {served} files");
        return 0;
    }

    /// <summary>
    /// The root certificate, the settings resource and the device profile. The profile is not a
    /// first launch (a first launch never asks the config server) and keeps its data beside it.
    /// </summary>
    private static string WriteDeviceFolder(string folder, int configPort, string channel)
    {
        Directory.CreateDirectory(Path.Combine(folder, "Content", "Resources"));
        File.WriteAllText(Path.Combine(folder, "dev-root.pem"), TestCertificates.Root.ExportCertificatePem());

        string settings = "{\"schema\":1,\"profile\":\"formal\",\"configRequestTimeoutSeconds\":3,\"configTotalTimeoutSeconds\":6,"
            + "\"defaultDomain\":\"localhost\",\"domainRules\":[{\"match\":\"zz\",\"domain\":\"nowhere\"}],"
            + "\"testPrefix\":\"https://127.0.0.1:" + configPort + "/test/\","
            + "\"formalPattern\":\"https://%s:" + configPort + "/formal/\","
            + "\"formalFallbackPrefix\":\"https://127.0.0.1:" + configPort + "/fallback/\"}";
        File.WriteAllText(Path.Combine(folder, "Content", "Resources", "HotUpdateBootstrapConfig.json"), settings);

        var profile = new Dictionary<string, object>
        {
            ["android"] = new Dictionary<string, object> { ["channelName"] = channel },
            ["preferences"] = new Dictionary<string, string> { ["first_run_date"] = "2026-01-01" },
            ["persistentDataFolder"] = "data",
            ["contentFolder"] = "Content",
            ["trustedRootCertificate"] = "dev-root.pem",
        };
        string path = Path.Combine(folder, "device.json");
        File.WriteAllText(path, JsonSerializer.Serialize(profile, new JsonSerializerOptions { WriteIndented = true }), new UTF8Encoding(false));
        return path;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("DevServer: " + problem);
        Console.Error.WriteLine("usage: DevServer --release DIR [--out DIR] [--channel NAME]");
        return 2;
    }
}
