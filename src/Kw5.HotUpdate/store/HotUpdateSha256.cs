using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Kw5.HotUpdate;

/// <summary>
/// SHA-256 through the system's own native routine (processor instructions where present). The
/// library ships beside the program: a program that loads assemblies from bytes cannot link native
/// code into itself, so it is bound by name.
/// </summary>
public static partial class HotUpdateSha256
{
    private const string Library = "kw5sha256";

    /// <summary>The 32-byte digest of <paramref name="bytes"/>.</summary>
    /// <exception cref="ArgumentNullException">The array is absent.</exception>
    /// <exception cref="CryptographicException">"Cannot compute SHA256" when the native routine refuses.</exception>
    public static unsafe byte[] HashBytes(byte[] bytes)
    {
        if (bytes == null) throw new ArgumentNullException(nameof(bytes));

        byte[] digest = new byte[32];
        int result;
        fixed (byte* data = bytes)
        fixed (byte* output = digest)
        {
            result = Kw5Sha256Bytes(data, (uint)bytes.Length, output);
        }

        if (result != 1)
        {
            throw new CryptographicException("Cannot compute SHA256");
        }

        return digest;
    }

    /// <summary>The 32-byte digest of the file's content, streamed in 64 KiB blocks.</summary>
    /// <exception cref="IOException">"Cannot hash file: " and the path when the file cannot be opened or read, or the path holds NUL.</exception>
    public static unsafe byte[] HashFile(string path)
    {
        // The native side reads the path up to its first NUL: the rest would be dropped and the file
        // in front of it hashed in its place.
        if (path != null && path.Contains('\0', StringComparison.Ordinal))
        {
            throw new IOException("Cannot hash file: " + path);
        }

        byte[] digest = new byte[32];
        int result;
        fixed (byte* output = digest)
        {
            result = Kw5Sha256File(path, output);
        }

        if (result != 1)
        {
            throw new IOException("Cannot hash file: " + path);
        }

        return digest;
    }

    /// <summary>The native routine itself: 1 on success; 0 for an absent digest, or absent data with a length above 0.</summary>
    [LibraryImport(Library)]
    public static unsafe partial int Kw5Sha256Bytes(byte* data, uint length, byte* digest);

    /// <summary>1 on success; 0 for an absent argument or a file that cannot be opened or read.</summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static unsafe partial int Kw5Sha256File(string? path, byte* digest);
}
