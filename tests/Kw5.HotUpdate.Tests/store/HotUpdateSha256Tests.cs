/*
 * Checks the hashing of files and byte arrays against an independent program, sha256sum, which
 * must be installed where the tests run. The random-content test compares four computations of one
 * digest, and the others cover unusual paths and failing input. A path that cannot be hashed gives
 * an IOException that names it, null included, while a null byte array gives an
 * ArgumentNullException.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Kw5.HotUpdate;

namespace Kw5.HotUpdate.Tests.Store;

public sealed class HotUpdateSha256Tests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kw5-sha256-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The sizes sit at and next to the 64-byte SHA-256 block and at and next to 65536, with empty
    /// input and 3145733 bytes as the extremes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(65537)]
    [InlineData(3 * 1024 * 1024 + 5)]
    public void NativeDigestsAgreeWithSha256sum(int size)
    {
        byte[] data = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated.
        new Random(size).NextBytes(data);
        string path = Path.Combine(_folder, size + ".bin");
        File.WriteAllBytes(path, data);

        string expected = Sha256sum(path);

        Assert.Equal(expected, HotUpdateValidation.ToHex(HotUpdateSha256.HashFile(path)));
        Assert.Equal(expected, HotUpdateValidation.ToHex(HotUpdateSha256.HashBytes(data)));
        Assert.Equal(expected, HotUpdateValidation.ComputeSha256(path));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(data)), expected);
    }

    /// <summary>
    /// The path holds a space and characters outside ASCII. WriteAllText adds no byte order mark by
    /// default, so exactly the three bytes of "abc" are hashed.
    /// </summary>
    [Fact]
    public void HashFile_HandlesUtf8Paths()
    {
        string path = Path.Combine(_folder, "发布 文件.bin");
        File.WriteAllText(path, "abc");

        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", HotUpdateValidation.ComputeSha256(path));
    }

    [Fact]
    public void HashFile_FailsForMissingFilesAndFolders()
    {
        string missing = Path.Combine(_folder, "missing.bin");

        IOException noFile = Assert.Throws<IOException>(() => HotUpdateSha256.HashFile(missing));
        Assert.Equal("Cannot hash file: " + missing, noFile.Message);
        IOException folder = Assert.Throws<IOException>(() => HotUpdateSha256.HashFile(_folder));
        Assert.Equal("Cannot hash file: " + _folder, folder.Message);
        Assert.Throws<IOException>(() => HotUpdateSha256.HashFile(null!));
        Assert.Throws<ArgumentNullException>("bytes", () => HotUpdateSha256.HashBytes(null!));
    }

    /// <summary>
    /// Each tail follows the name of a file that exists, so a path cut short would hash without
    /// error and the test would fail. The message must hold the whole path, NUL and tail included.
    /// </summary>
    [Theory]
    [InlineData("\0")]
    [InlineData("\0other.bin")]
    [InlineData("\0/../other.bin")]
    public void HashFile_RefusesAPathThatHoldsNul(string tail)
    {
        // The native side reads a path up to its first NUL, so the file in front would be hashed instead.
        string existing = Path.Combine(_folder, "existing.bin");
        File.WriteAllText(existing, "abc");
        string path = existing + tail;

        Assert.Equal("Cannot hash file: " + path, Assert.Throws<IOException>(() => HotUpdateSha256.HashFile(path)).Message);
        Assert.Throws<IOException>(() => HotUpdateValidation.ComputeSha256(path));
    }

    /// <summary>
    /// The program prints the digest, spaces and the path, so the text before the first space is
    /// the digest. ArgumentList passes a path with spaces as one argument.
    /// </summary>
    private static string Sha256sum(string path)
    {
        var start = new ProcessStartInfo("sha256sum") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(path);
        using Process process = Process.Start(start)!;
        // Output is read before waiting: a child blocked on a full pipe would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output.Split(' ')[0];
    }
}
