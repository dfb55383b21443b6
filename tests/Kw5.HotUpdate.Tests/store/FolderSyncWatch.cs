using System.Reflection;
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
    private static readonly Lazy<Exports> s_exports = new(() =>
    {
        IntPtr library = NativeLibrary.Load(FailingFolderSync.LibraryPath);
        return new Exports(
            NativeLibrary.GetExport(library, "kw5_fsync_watch"),
            NativeLibrary.GetExport(library, "kw5_fsync_calls"),
            NativeLibrary.GetExport(library, "kw5_fsync_hold"),
            NativeLibrary.GetExport(library, "kw5_fsync_held"),
            NativeLibrary.GetExport(library, "kw5_unlink_refuse"));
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

    /// <summary>How many syncs of the folder wait in <see cref="Hold"/> now.</summary>
    public int Held => ((delegate* unmanaged<int>)s_exports.Value.Held)();

    /// <summary>Every sync of the folder waits from now on until the result is disposed (or <see cref="Dispose"/>).</summary>
    public IDisposable Hold()
    {
        HoldSyncs(true);
        return new Ending(() => HoldSyncs(false));
    }

    /// <summary>
    /// The unlink of <paramref name="path"/> fails with <paramref name="errno"/> until the result is
    /// disposed; meanwhile renameat2 is missing, so the store moves a file by link and unlink. The
    /// store's choice of move is put back afterwards.
    /// </summary>
    public static IDisposable RefuseUnlink(string path, int errno)
    {
        RefuseUnlinkOf(path, errno);
        return new Ending(() =>
        {
            RefuseUnlinkOf(null, 0);
            typeof(HotUpdateDurableFiles).GetField("s_renameNoReplace", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, true);
        });
    }

    public void Dispose()
    {
        HoldSyncs(false);
        Watch(null, fail: false);
    }

    private static void HoldSyncs(bool hold) => ((delegate* unmanaged<int, void>)s_exports.Value.Hold)(hold ? 1 : 0);

    private static void RefuseUnlinkOf(string? path, int errno)
    {
        IntPtr text = path == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(path);
        try
        {
            ((delegate* unmanaged<IntPtr, int, void>)s_exports.Value.Refuse)(text, errno);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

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

    private sealed record Exports(IntPtr Watch, IntPtr Calls, IntPtr Hold, IntPtr Held, IntPtr Refuse);

    private sealed class Ending(Action end) : IDisposable
    {
        public void Dispose() => end();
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
