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
    /// Runs the player with <paramref name="args"/>. <paramref name="environment"/> sets variables
    /// (a null value removes one); DISPLAY and WAYLAND_DISPLAY are removed unless given, so no test
    /// reaches the desktop of the machine it runs on.
    /// </summary>
    public static PlayerResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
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
        start.ArgumentList.Add(PlayerDll);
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

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("The player did not start.");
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
}
