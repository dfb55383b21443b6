using System.Runtime.InteropServices;
using Xunit;

namespace TestServers;

/// <summary>
/// The C-library stand-in of native/fsync-fault, beside the tests in a folder of its own: with it,
/// the sync of one chosen folder fails with EIO, as on a failing disk, while every other call of
/// the C library is the real one. A child process takes it through its environment
/// (<see cref="ChildEnvironment"/>); the tests in process bind the store's calls to it themselves.
/// </summary>
public static class FailingFolderSync
{
    /// <summary>The folder whose sync fails in a child process that has <see cref="ChildEnvironment"/>.</summary>
    public const string FolderVariable = "KW5_FSYNC_EIO_FOLDER";

    private static readonly Lazy<string?> s_whyNot = new(Probe);

    /// <summary>The stand-in library: "libc.so", the first name the .NET runtime looks for when a call binds to "libc".</summary>
    public static string LibraryPath => Path.Combine(AppContext.BaseDirectory, "fsync-fault", "libc.so");

    /// <summary>Null when the stand-in can be used here; otherwise why not.</summary>
    public static string? WhyNotAvailable => s_whyNot.Value;

    /// <summary>
    /// The environment that makes every sync of <paramref name="folder"/> fail in a child process:
    /// the stand-in's folder first on the library path, and the folder to fail.
    /// </summary>
    public static IReadOnlyDictionary<string, string> ChildEnvironment(string folder)
    {
        string libraryPath = Path.GetDirectoryName(LibraryPath)!;
        string? inherited = Environment.GetEnvironmentVariable("LD_LIBRARY_PATH");
        return new Dictionary<string, string>
        {
            ["LD_LIBRARY_PATH"] = string.IsNullOrEmpty(inherited) ? libraryPath : libraryPath + ":" + inherited,
            [FolderVariable] = folder,
        };
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "the stand-in replaces the C library of Linux only";
        if (!File.Exists(LibraryPath)) return "native/fsync-fault was not built beside the tests (" + LibraryPath + ")";
        if (!NativeLibrary.TryLoad(LibraryPath, out IntPtr handle)) return "the stand-in cannot be loaded here";
        NativeLibrary.Free(handle);
        return null;
    }
}

/// <summary>A fact that needs the failing folder sync; it is skipped, saying why, where the stand-in cannot be used.</summary>
public sealed class FailingFolderSyncFactAttribute : FactAttribute
{
    public FailingFolderSyncFactAttribute()
    {
        if (FailingFolderSync.WhyNotAvailable is string reason)
        {
            Skip = "needs the failing folder sync: " + reason;
        }
    }
}

/// <summary>A theory that needs the failing folder sync; it is skipped, saying why, where the stand-in cannot be used.</summary>
public sealed class FailingFolderSyncTheoryAttribute : TheoryAttribute
{
    public FailingFolderSyncTheoryAttribute()
    {
        if (FailingFolderSync.WhyNotAvailable is string reason)
        {
            Skip = "needs the failing folder sync: " + reason;
        }
    }
}
