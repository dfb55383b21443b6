using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kw5.HotUpdate;

/// <summary>
/// The file-system steps that the ledger and the object store build their crash story from: a file
/// created only when it does not exist and flushed to the device, a rename that never replaces
/// another file, and the sync of a folder so that a rename survives a power cut. .NET offers none
/// of the last two: <see cref="File.Move(string, string)"/> without overwrite checks and then
/// renames, and there is no folder flush, so both go to libc where the platform has it.
/// </summary>
internal static class HotUpdateDurableFiles
{
    private const int AtFdCwd = -100;
    private const uint RenameNoReplace = 1;
    private const int OpenReadOnly = 0;
    private const int OpenDirectory = 0x10000;
    private const int OpenCloseOnExec = 0x80000;

    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int EEXIST = 17;
    private const int EXDEV = 18;
    private const int EINVAL = 22;
    private const int ENOSYS = 38;
    private const int EOPNOTSUPP = 95;

    // Cleared once the kernel or the file system answers that it lacks the call, so later moves go
    // straight to the fallback.
    private static volatile bool s_renameNoReplace = OperatingSystem.IsLinux();
    private static volatile bool s_hardLinks = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Creates <paramref name="path"/> as a new file (failing if anything is there), writes
    /// <paramref name="bytes"/>, flushes them to the storage device and closes the file. A failure
    /// closes the file and passes on; whatever was written stays for the caller's repair.
    /// </summary>
    public static void WriteNew(string path, byte[] bytes, string crashPoint)
    {
        // No buffer of our own: every write goes straight to the OS, so a process that dies in the
        // middle leaves the partial bytes it wrote, which is the case the repair must handle.
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        HotUpdateCrashPoints.Reach(crashPoint + ".created", path);
        int half = bytes.Length / 2;
        stream.Write(bytes, 0, half);
        HotUpdateCrashPoints.Reach(crashPoint + ".partial", path);
        stream.Write(bytes, half, bytes.Length - half);
        HotUpdateCrashPoints.Reach(crashPoint + ".written", path);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="destination"/>, which must not exist yet,
    /// and flushes the copy to the device. Unlike <see cref="File.Copy(string, string)"/> the copy
    /// gets the current time as its last-write time, so the object sweep counts its age from now.
    /// </summary>
    public static void CopyNew(string source, string destination)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using var output = new FileStream(destination, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        input.CopyTo(output, 81920);
        output.Flush(flushToDisk: true);
    }

    /// <summary>Flushes an existing file's data to the storage device.</summary>
    public static void FlushFile(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (FsyncFd((int)handle.DangerousGetHandle()) != 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), path);
        }
    }

    /// <summary>
    /// Renames <paramref name="source"/> to <paramref name="destination"/> in one step that fails,
    /// leaving both names as they were, when <paramref name="destination"/> exists.
    /// </summary>
    public static void MoveNoReplace(string source, string destination)
    {
        if (source == null) throw new ArgumentNullException(nameof(source));
        if (destination == null) throw new ArgumentNullException(nameof(destination));

        if (s_renameNoReplace)
        {
            int result;
            try
            {
                result = RenameAt2(AtFdCwd, source, AtFdCwd, destination, RenameNoReplace);
            }
            catch (EntryPointNotFoundException)
            {
                // A C library older than the call: the kernel may have it, we cannot reach it.
                s_renameNoReplace = false;
                result = -1;
            }

            if (result == 0)
            {
                return;
            }

            if (s_renameNoReplace)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error != EINVAL && error != ENOSYS && error != EOPNOTSUPP)
                {
                    throw Failure(error, error == EEXIST ? destination : source);
                }

                s_renameNoReplace = false;
            }
        }

        if (s_hardLinks)
        {
            // A hard link is made only when the new name is free, in one step; removing the old
            // name afterwards leaves the file under the new one. A crash between the two leaves
            // both names on the same content, which every repair of ours already accepts.
            if (Link(source, destination) == 0)
            {
                if (Unlink(source) != 0)
                {
                    throw Failure(Marshal.GetLastPInvokeError(), source);
                }

                return;
            }

            int error = Marshal.GetLastPInvokeError();
            if (error != EPERM && error != EOPNOTSUPP && error != ENOSYS && error != EXDEV)
            {
                throw Failure(error, error == EEXIST ? destination : source);
            }

            s_hardLinks = false;
        }

        // Last resort for file systems without either call: a check followed by a rename. Only the
        // ledger of this one process writes these folders, so no one can slip in between.
        File.Move(source, destination, overwrite: false);
    }

    /// <summary>
    /// Makes the names in <paramref name="directory"/> durable: after this, the renames and new
    /// files made inside it survive a power cut.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        int fd = Open(directory, OpenReadOnly | OpenDirectory | OpenCloseOnExec);
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), directory);
        }

        try
        {
            if (FsyncFd(fd) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                // Some file systems cannot sync a folder; the rename is then as durable as they make it.
                if (error != EINVAL && error != EOPNOTSUPP)
                {
                    throw Failure(error, directory);
                }
            }
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>
    /// Creates <paramref name="directory"/> with its missing parents and syncs the folder above
    /// each one it made, so that files written into it later are not lost with the folder.
    /// </summary>
    public static void CreateDirectory(string directory)
    {
        if (Directory.Exists(directory))
        {
            return;
        }

        var missing = new List<string>();
        for (string? d = Path.GetFullPath(directory); d != null && !Directory.Exists(d); d = Path.GetDirectoryName(d))
        {
            missing.Add(d);
        }

        Directory.CreateDirectory(directory);
        foreach (string made in missing)
        {
            string? parent = Path.GetDirectoryName(made);
            if (parent != null)
            {
                SyncDirectory(parent);
            }
        }
    }

    /// <summary>
    /// Whether the file system reports <paramref name="path"/> itself (not what it points to) as
    /// a reparse point: a symbolic link to a file or a folder, a dangling one included.
    /// </summary>
    public static bool IsLink(string path)
    {
        return AttributesOrNone(path) is FileAttributes attributes && (attributes & FileAttributes.ReparsePoint) != 0;
    }

    /// <summary>
    /// Whether a file (not a folder) is at <paramref name="path"/>. Unlike <see cref="File.Exists(string?)"/>
    /// a path that cannot be looked at (a folder without access, a loop of links) raises its I/O or
    /// access-denied failure instead of reading as absent; only a missing name, or a missing or
    /// non-folder parent, is absent.
    /// </summary>
    public static bool FileExistsOrThrow(string path)
    {
        return AttributesOrNone(path) is FileAttributes attributes && (attributes & FileAttributes.Directory) == 0;
    }

    // The attributes of the name itself; none when it or its parent folder is missing. Every other
    // failure (no access, a loop of links) is passed on.
    private static FileAttributes? AttributesOrNone(string path)
    {
        try
        {
            return File.GetAttributes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static Exception Failure(int errno, string path)
    {
        string message = Marshal.GetPInvokeErrorMessage(errno) + " : '" + path + "'";
        return errno switch
        {
            EACCES or EPERM => new UnauthorizedAccessException(message),
            ENOENT => new FileNotFoundException(message, path),
            _ => new IOException(message, errno),
        };
    }

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameAt2(int oldDirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, int newDirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath, uint flags);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static extern int Unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FsyncFd(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
