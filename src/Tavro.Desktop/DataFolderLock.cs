using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tavro.Desktop;

/// <summary>
/// The player's hold on its persistent data folder for the whole run: an exclusive advisory lock
/// (<c>flock</c>) on "player.lock" at the top of the folder. The release store and its ledger assume
/// that one process at a time owns the folder (a second one would take the first one's open start
/// attempt for a crashed launch and its staging folders for abandoned ones), so a second player on
/// the same folder does not start at all. The kernel drops the lock when the process ends, however
/// it ends, so a killed player never leaves the folder locked; the file itself stays and means nothing.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    /// <summary>The lock file, beside the log and outside the store's "HotUpdate" folder that the store sweeps.</summary>
    public const string FileName = "player.lock";

    private const int OpenReadWrite = 0x2;
    private const int OpenCreate = 0x40;
    // ARM kernels give O_NOFOLLOW another value than x86 ones (there 0x20000 is O_LARGEFILE).
    private static readonly int OpenNoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm or Architecture.Armv6 ? 0x8000 : 0x20000;
    private const int OpenCloseOnExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int LockUnlock = 8;
    private const int EINTR = 4;
    private const int EWOULDBLOCK = 11;

    private readonly SafeFileHandle _handle;

    private DataFolderLock(SafeFileHandle handle, string path)
    {
        _handle = handle;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Creates <paramref name="folder"/> when missing and locks it; null when another process holds
    /// the lock. Raises <see cref="IOException"/> when the folder or its lock file cannot be used.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        if (folder == null) throw new ArgumentNullException(nameof(folder));

        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        if (!OperatingSystem.IsLinux())
        {
            // Only the Linux flags and calls below are known here; elsewhere the runtime's own
            // exclusive open (a sharing violation while another process has the file) stands in.
            try
            {
                return new DataFolderLock(File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), path);
            }
            catch (IOException) when (File.Exists(path))
            {
                return null;
            }
        }

        // Opened by hand so that the runtime takes no lock of its own on it, and never through a link.
        int fd = OpenFile(path, OpenReadWrite | OpenCreate | OpenNoFollow | OpenCloseOnExec, 0x1A4 /* 0644 */);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw new IOException($"the lock file {path} cannot be opened: {Marshal.GetPInvokeErrorMessage(error)}");
        }

        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        while (true)
        {
            if (Flock(fd, LockExclusive | LockNonBlocking) == 0)
            {
                return new DataFolderLock(handle, path);
            }

            int error = Marshal.GetLastPInvokeError();
            if (error == EINTR) continue;
            handle.Dispose();
            if (error == EWOULDBLOCK) return null;
            throw new IOException($"the lock file {path} cannot be locked: {Marshal.GetPInvokeErrorMessage(error)}");
        }
    }

    /// <summary>The player's exit code when another player holds its data folder.</summary>
    public const int HeldExitCode = 3;

    /// <summary>
    /// The lock for the player's run, or null with the reason said in one line on <paramref name="console"/> and
    /// the exit code to end with: <see cref="HeldExitCode"/> while another player holds the folder,
    /// 2 when the folder cannot be used. A second player does not wait: it ends at once.
    /// </summary>
    public static DataFolderLock? Hold(string folder, TextWriter console, out int exitCode)
    {
        if (console == null) throw new ArgumentNullException(nameof(console));

        exitCode = 0;
        try
        {
            DataFolderLock? held = TryAcquire(folder);
            if (held != null) return held;
            console.WriteLine(HeldMessage(folder));
            exitCode = HeldExitCode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            console.WriteLine(UnusableMessage(folder, ex));
            exitCode = 2;
        }

        return null;
    }

    /// <summary>What a second player says before it ends: a one-line error of the player.</summary>
    public static string HeldMessage(string folder) =>
        $"{Program.ErrorPrefix}Another player is using the persistent data folder {folder}; only one player may run on a data folder at a time.";

    /// <summary>What a player says before it ends on a data folder that it cannot use.</summary>
    public static string UnusableMessage(string folder, Exception failure) =>
        $"{Program.ErrorPrefix}The persistent data folder {folder} cannot be used: {failure.Message}";

    public void Dispose()
    {
        // Unlocked before the close: a process forked meanwhile by another thread holds a copy of the
        // descriptor until its exec closes it, and the lock, which belongs to the open file and not
        // to one descriptor, would outlive this close for as long.
        if (OperatingSystem.IsLinux() && !_handle.IsClosed) _ = Flock((int)_handle.DangerousGetHandle(), LockUnlock);
        _handle.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
