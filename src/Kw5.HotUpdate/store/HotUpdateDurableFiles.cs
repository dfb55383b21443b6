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
    // The generic flag values of the ARM kernels differ from the x86 ones for these two.
    private static readonly int OpenDirectory = IsArm ? 0x4000 : 0x10000;
    private static readonly int OpenNoFollow = IsArm ? 0x8000 : 0x20000;
    private const int OpenCloseOnExec = 0x80000;
    private const int OpenNoControllingTerminal = 0x100;
    private const int OpenNonBlocking = 0x800;

    private const int AtEmptyPath = 0x1000;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int EEXIST = 17;
    private const int EXDEV = 18;
    private const int EINVAL = 22;
    private const int ENOSYS = 38;
    private const int EOPNOTSUPP = 95;
    private const int EINTR = 4;

    private static bool IsArm => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm or Architecture.Armv6;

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
        using FileStream output = Copy(source, destination, FileMode.CreateNew);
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
    /// each one it made, so that files written into it later are not lost with the folder. A link
    /// (or a file) in place of <paramref name="directory"/> is refused, never written through.
    /// </summary>
    public static void CreateDirectory(string directory)
    {
        RequireRealFolder(directory);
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

    /// <summary>
    /// Whether a folder (or a link to one) is at <paramref name="path"/>. Unlike
    /// <see cref="Directory.Exists(string?)"/> a path that cannot be looked at raises its I/O or
    /// access-denied failure instead of reading as absent.
    /// </summary>
    public static bool FolderExistsOrThrow(string path)
    {
        return AttributesOrNone(path) is FileAttributes attributes && (attributes & FileAttributes.Directory) != 0;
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

    /// <summary>
    /// Opens <paramref name="path"/> for reading only when it is a regular file. A pipe, a device, a
    /// socket or a folder in its place is refused with <see cref="NotRegularFileException"/> before
    /// anything could block, and so is a symbolic link unless <paramref name="followLinks"/> (then the
    /// file it leads to must be regular). The name is looked at before it is opened, so a device is
    /// never opened at all; the open itself does not wait for a writer, and the opened file is looked
    /// at again, so a name swapped between the two cannot block the read or feed it without end.
    /// </summary>
    public static FileStream OpenRegular(string path, bool followLinks)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));

        if (!OperatingSystem.IsLinux())
        {
            return OpenRegularPortable(path, followLinks);
        }

        RequireRegular(ModeOf(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, path), path);

        int flags = OpenReadOnly | OpenNonBlocking | OpenNoControllingTerminal | OpenCloseOnExec | (followLinks ? 0 : OpenNoFollow);
        int fd;
        do
        {
            fd = Open(path, flags);
        }
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);

        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), path);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            RequireRegular(ModeOf(fd, "", AtEmptyPath, path), path);
            return new FileStream(handle, FileAccess.Read, bufferSize: 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The whole text of a regular file (see <see cref="OpenRegular"/>), decoded as
    /// <see cref="File.ReadAllText(string, System.Text.Encoding)"/> does: a byte-order mark wins, else
    /// <paramref name="encoding"/> (UTF-8 when none).
    /// </summary>
    public static string ReadAllText(string path, bool followLinks, System.Text.Encoding? encoding = null)
    {
        using FileStream stream = OpenRegular(path, followLinks);
        using var reader = new StreamReader(stream, encoding ?? System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Copies the regular file <paramref name="source"/> (links followed) over
    /// <paramref name="destination"/>, replacing a file there; the copy is dated now. It is not
    /// flushed: a staged copy is flushed by its commit, before the rename that makes it an object.
    /// </summary>
    public static void CopyOver(string source, string destination)
    {
        using FileStream _ = Copy(source, destination, FileMode.Create);
    }

    // The bytes of a regular file (links followed) into a file made anew, left open for the caller.
    private static FileStream Copy(string source, string destination, FileMode mode)
    {
        using FileStream input = OpenRegular(source, followLinks: true);
        var output = new FileStream(destination, mode, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            input.CopyTo(output, 81920);
            return output;
        }
        catch
        {
            output.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A name under which <paramref name="opened"/> can be opened again as the same file, whatever
    /// has been put under its own name since: the process's descriptor entry where the system has
    /// one, else <paramref name="path"/>.
    /// </summary>
    public static string PathOfOpenFile(FileStream opened, string path)
    {
        if (opened == null) throw new ArgumentNullException(nameof(opened));
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/fd"))
        {
            return path;
        }

        return "/proc/self/fd/" + opened.SafeFileHandle.DangerousGetHandle().ToInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Refuses a symbolic link, or anything but a folder, at <paramref name="directory"/> and at every
    /// folder between <paramref name="within"/> and it (both included) that exists: writing or
    /// deleting below such a name would reach outside the store. Missing names are fine. When
    /// <paramref name="directory"/> does not lie below <paramref name="within"/>, only it is tested.
    /// </summary>
    /// <exception cref="NotRealFolderException">A name in the chain is not a real folder.</exception>
    /// <exception cref="IOException">The attributes of a name cannot be read.</exception>
    public static void RequireRealFolders(string directory, string? within)
    {
        if (directory == null) throw new ArgumentNullException(nameof(directory));

        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        string? top = within == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(within));
        bool below = top != null
            && (string.Equals(full, top, StringComparison.Ordinal)
                || full.StartsWith(top + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        for (string? d = full; d != null; d = Path.GetDirectoryName(d))
        {
            RequireRealFolder(d);
            if (!below || string.Equals(d, top, StringComparison.Ordinal))
            {
                break;
            }
        }
    }

    /// <summary>
    /// <see cref="CreateDirectory(string)"/> after <see cref="RequireRealFolders"/>: the store's own
    /// folders are made or taken only as real folders, never through a link planted in their place.
    /// </summary>
    public static void CreateStoreDirectory(string directory, string? within)
    {
        RequireRealFolders(directory, within);
        CreateDirectory(directory);
    }

    // A link or a non-folder under the name is refused; a missing name passes.
    private static void RequireRealFolder(string directory)
    {
        if (AttributesOrNone(directory) is FileAttributes attributes
            && ((attributes & FileAttributes.ReparsePoint) != 0 || (attributes & FileAttributes.Directory) == 0))
        {
            throw new NotRealFolderException(directory);
        }
    }

    private static void RequireRegular(int mode, string path)
    {
        if ((mode & FileTypeMask) != RegularFileType)
        {
            throw new NotRegularFileException(path);
        }
    }

    // The file-type and permission bits of a name (or, with AT_EMPTY_PATH, of an open file), from
    // statx: its record has one layout on every architecture, unlike stat's.
    private static unsafe int ModeOf(int dirFd, string path, int flags, string shownPath)
    {
        byte* buffer = stackalloc byte[256];
        int result;
        do
        {
            result = Statx(dirFd, path, flags, StatxType, buffer);
        }
        while (result != 0 && Marshal.GetLastPInvokeError() == EINTR);

        if (result != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            // Worded as .NET words a missing file, which is what the callers' logs have always said.
            throw error == ENOENT
                ? new FileNotFoundException("Could not find file '" + shownPath + "'.", shownPath)
                : Failure(error, shownPath);
        }

        return *(ushort*)(buffer + StatxModeOffset);
    }

    // Elsewhere the name is tested through .NET (a pipe or device has no length and counts as no
    // regular file); the open may still block on a name swapped in between.
    private static FileStream OpenRegularPortable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!info.Exists && (info.Attributes & FileAttributes.ReparsePoint) == 0)
        {
            throw new FileNotFoundException("Could not find file '" + path + "'.", path);
        }

        if ((!followLinks && info.LinkTarget != null) || (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0)
        {
            throw new NotRegularFileException(path);
        }

        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096);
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

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FsyncFd(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}

/// <summary>A link, a file or anything but a folder in place of one of the store's folders.</summary>
internal sealed class NotRealFolderException : IOException
{
    public NotRealFolderException(string path)
        : base("HotUpdate store folder is not a real folder: '" + path + "'")
    {
    }
}

/// <summary>A name the store reads from holds no regular file: a pipe, a device, a folder or a refused link.</summary>
internal sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path)
        : base("Not a regular file: '" + path + "'")
    {
    }
}
