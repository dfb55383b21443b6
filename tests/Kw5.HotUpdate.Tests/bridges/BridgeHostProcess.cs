using System.Diagnostics;

namespace Kw5.HotUpdate.Tests.Bridges;

/// <summary>
/// Runs one case of the bridge host program in a child process, from a folder of its own that
/// holds the managed assemblies and only the native libraries the case asks for.
/// </summary>
internal static class BridgeHostProcess
{
    private const string Host = "Kw5.HotUpdate.BridgeHost";

    private static readonly string[] s_managedFiles =
    {
        Host + ".dll",
        Host + ".runtimeconfig.json",
        "Kw5.HotUpdate.dll",
        "Kw5.HotUpdate.Contracts.dll",
        "Tavro.dll",
    };

    /// <summary>
    /// Runs <paramref name="caseName"/> with each library copied from the test folder under the
    /// given name (for example the export-less library as "libuser32.so").
    /// </summary>
    public static (int ExitCode, string[] Lines) Run(string caseName, params (string Source, string Name)[] libraries)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kw5-bridge-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (string file in s_managedFiles)
            {
                File.Copy(Path.Combine(AppContext.BaseDirectory, file), Path.Combine(folder, file));
            }

            foreach ((string source, string name) in libraries)
            {
                File.Copy(Path.Combine(AppContext.BaseDirectory, source), Path.Combine(folder, name));
            }

            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(Path.Combine(folder, Host + ".dll"));
            start.ArgumentList.Add(caseName);
            // Only the copied folder may answer for the native libraries.
            start.Environment.Remove("LD_LIBRARY_PATH");

            using Process process = Process.Start(start)!;
            Task<string> error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(60_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"bridge host case {caseName} did not end");
            }

            string[] lines = (output + error.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return (process.ExitCode, lines);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
