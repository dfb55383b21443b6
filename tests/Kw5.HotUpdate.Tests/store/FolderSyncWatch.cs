using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TestServers;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>
/// Watches the syncs of one folder through the C-library stand-in (<see cref="FailingFolderSync"/>),
/// failing them with EIO when asked. The watch is process-wide: only tests of the process-state
/// collection use it. Ends on dispose.
/// </summary>
internal sealed unsafe class FolderSyncWatch : IDisposable
{
    private static readonly Lazy<(IntPtr Watch, IntPtr Calls)> s_exports = new(() =>
    {
        IntPtr library = NativeLibrary.Load(FailingFolderSync.LibraryPath);
        return (NativeLibrary.GetExport(library, "kw5_fsync_watch"), NativeLibrary.GetExport(library, "kw5_fsync_calls"));
    });

    private FolderSyncWatch(string folder, bool fail)
    {
        Watch(folder, fail);
    }

    /// <summary>Every sync of <paramref name="folder"/> fails with EIO from now on.</summary>
    public static FolderSyncWatch Failing(string folder) => new(folder, fail: true);

    /// <summary>Syncs of <paramref name="folder"/> are counted from 0 and made for real.</summary>
    public static FolderSyncWatch Counting(string folder) => new(folder, fail: false);

    /// <summary>How many syncs of the folder were asked for since the watch began.</summary>
    public long Syncs => ((delegate* unmanaged<long>)s_exports.Value.Calls)();

    public void Dispose() => Watch(null, fail: false);

    private static void Watch(string? folder, bool fail)
    {
        IntPtr text = folder == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(folder);
        try
        {
            ((delegate* unmanaged<IntPtr, int, void>)s_exports.Value.Watch)(text, fail ? 1 : 0);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    // The store's calls into the C library bind on their first use, for the whole process: they are
    // bound to the stand-in (which passes all but the watched syncs on) before any test runs.
#pragma warning disable CA2255 // A test assembly's own start-up, not a library's.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void BindStoreToStandIn()
    {
        if (FailingFolderSync.WhyNotAvailable != null)
        {
            return;
        }

        NativeLibrary.SetDllImportResolver(typeof(HotUpdateManager).Assembly, (name, _, _) =>
            name == "libc" ? NativeLibrary.Load(FailingFolderSync.LibraryPath) : IntPtr.Zero);
    }
}
