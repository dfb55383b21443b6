using System.Diagnostics;
using System.Text;

namespace Tavro.Desktop.Tests;

/// <summary>What a finished player process left: its exit code and its console output.</summary>
public sealed record PlayerResult(int ExitCode, string Output, string Errors);

/// <summary>Starts the desktop player as a child process, as a device would start it: one launch per run.</summary>
public static class PlayerProcess
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Tavro.Desktop.dll");

    /// <summary>
    /// A copy of the player in <paramref name="folder"/> (links to most built files) with its own
    /// content folder, so a test can package a boot scene without touching the other tests' player.
    /// Gives the copy's player file to pass as <c>player</c> to <see cref="Run"/>.
    /// </summary>
    public static string InstallWithContent(string folder, IReadOnlyDictionary<string, string> contentFiles)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            string name = Path.GetFileName(entry);
            if (name == Player.ContentFolder) continue;
            string target = Path.Combine(folder, name);
            if (name.StartsWith("Tavro.Desktop.", StringComparison.Ordinal))
            {
                // The host takes the application's folder from the real path of its main files, so these are copied.
                File.Copy(entry, target);
            }
            else
            {
                File.CreateSymbolicLink(target, entry);
            }
        }

        foreach ((string relative, string text) in contentFiles)
        {
            string path = Path.Combine(folder, Player.ContentFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        return Path.Combine(folder, "Tavro.Desktop.dll");
    }

    /// <summary>
    /// Runs the player with <paramref name="args"/> to its end. <paramref name="environment"/> sets variables
    /// (a null value removes one); DISPLAY and WAYLAND_DISPLAY are removed unless given, so no test
    /// reaches the desktop of the machine it runs on.
    /// </summary>
    public static PlayerResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? player = null)
    {
        using Process process = Start(args, environment, player);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The player did not stop within {s_timeout}: {output.Result}{errors.Result}");
        }

        return new PlayerResult(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the player as <see cref="Run"/> does and leaves it running, its output redirected.</summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? player = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(player ?? PlayerDll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The player did not start.");
    }
}
