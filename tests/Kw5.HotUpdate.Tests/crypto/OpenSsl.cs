/*
 * Starts openssl with the given arguments, feeds it the input and returns the raw bytes of its
 * standard output, or throws with its error text when the exit code is not zero.
 */
using System.Diagnostics;

namespace Kw5.HotUpdate.Tests.crypto;

/// <summary>Runs the openssl command line as an independent reference implementation.</summary>
internal static class OpenSsl
{
    public static byte[] Run(byte[] input, params string[] arguments)
    {
        var start = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)!;
        // Both outputs are read in the background before input is written; otherwise a full pipe
        // could leave both processes waiting for each other.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        Task copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end, without which commands that read it would not finish.
        process.StandardInput.Close();
        copy.GetAwaiter().GetResult();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("openssl " + string.Join(' ', arguments) + ": " + errors.GetAwaiter().GetResult());
        }

        return output.ToArray();
    }

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();
}
