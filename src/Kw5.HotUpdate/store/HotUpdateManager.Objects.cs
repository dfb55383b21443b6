using Kw5.HotUpdate;
using Tavro.Core;

// The only operations that put files into the object store, and the staging folders every file
// passes through first. A partly written or unverified file exists only inside a staging folder: an
// object enters the store by one rename of a staged file that verified, or because it already
// verifies there. Staging folders and the store both lie under the platform root, so the rename
// never crosses a file system.
public sealed partial class HotUpdateManager
{
    private const string StagingFolderName = "staging";

    /// <summary>
    /// Moves a staged file that verified against <paramref name="file"/> to its object path. An
    /// object that already verifies is kept and the staged copy left to its staging folder; a
    /// damaged one is replaced. Failures propagate, except an I/O failure after which the object
    /// is in place and verifies.
    /// </summary>
    public static void CommitObject(string staged, HotUpdateFileInfo file)
    {
        CommitObject(staged, file, HotUpdateStoreLayout.Engine);
    }

    internal static void CommitObject(string staged, HotUpdateFileInfo file, HotUpdateStoreLayout layout)
    {
        CommitObject(staged, file, layout, flushed: false, syncFolder: true);
    }

    /// <summary>
    /// <see cref="CommitObject(string, HotUpdateFileInfo)"/> for a staged file whose bytes are on the
    /// device already (<paramref name="flushed"/>), and without the folder sync when the caller syncs
    /// the object folder once after a batch of renames (<paramref name="syncFolder"/> false). True
    /// when the object folder may hold a name that no sync has made durable yet.
    /// </summary>
    internal static bool CommitObject(string staged, HotUpdateFileInfo file, HotUpdateStoreLayout layout, bool flushed, bool syncFolder)
    {
        if (staged == null) throw new ArgumentNullException(nameof(staged));
        if (file == null) throw new ArgumentNullException(nameof(file));

        // An invalid digest fails here, before anything is touched.
        string target = layout.ObjectPath(file);

        // Never written through a link planted in place of the store's folders.
        HotUpdateDurableFiles.RequireRealFolders(Path.GetDirectoryName(target)!, layout.PlatformRoot);
        try
        {
            // The object may be there already, whole or damaged.
            if (File.Exists(target))
            {
                if (HotUpdateValidation.VerifyFile(target, file))
                {
                    return false;
                }

                File.Delete(target);
                HotUpdateCrashPoints.Reach("commit.damaged.deleted", target);
            }

            // The staged bytes on the device first, then one rename that replaces nothing, then
            // the store's folder synced so the new name survives a power cut.
            if (!flushed)
            {
                HotUpdateDurableFiles.FlushFile(staged);
                HotUpdateCrashPoints.Reach("commit.staged.flushed", staged);
            }

            HotUpdateDurableFiles.MoveNoReplace(staged, target);
            HotUpdateCrashPoints.Reach("commit.moved", target);
            if (syncFolder)
            {
                HotUpdateDurableFiles.SyncDirectory(Path.GetDirectoryName(target)!);
            }
        }
        catch (IOException) when (HotUpdateValidation.VerifyFile(target, file))
        {
            // Someone put a whole copy in place between our test and our move, or the sync
            // failed after it.
        }

        return !syncFolder;
    }

    /// <summary>
    /// Brings every object of the release in from a legacy release folder, through a staging
    /// folder of the running version root. True when every object is in the store and verifies;
    /// false when a copy does not verify, or (with a warning) on an I/O or access-denied failure.
    /// </summary>
    public static bool ImportLegacyFiles(string directory, HotUpdateManifest manifest)
    {
        return ImportLegacyFiles(directory, manifest, HotUpdateStoreLayout.Engine);
    }

    internal static bool ImportLegacyFiles(string directory, HotUpdateManifest manifest, HotUpdateStoreLayout layout)
    {
        if (directory == null) throw new ArgumentNullException(nameof(directory));
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));

        // A staging folder of its own.
        string staging = NewStagingFolder(layout);
        var moved = new List<HotUpdateFileInfo>();
        try
        {
            // The store and the staging folder, made together.
            HotUpdateDurableFiles.CreateStoreDirectory(layout.ObjectDirectory, layout.PlatformRoot);
            HotUpdateDurableFiles.CreateStoreDirectory(staging, layout.PlatformRoot);

            // Each object that is missing or damaged: copy, verify in staging, commit.
            foreach (HotUpdateFileInfo? file in manifest.files ?? new List<HotUpdateFileInfo?>())
            {
                if (HotUpdateValidation.VerifyFile(layout.ObjectPath(file!), file))
                {
                    continue;
                }

                // The name comes from a manifest on disk: it must stay one segment inside the folders.
                if (!HotUpdateValidation.IsSafeSegment(file!.name))
                {
                    throw new InvalidDataException("Unsafe assembly file name");
                }

                string copy = Path.Combine(staging, file.name!);
                HotUpdateDurableFiles.CopyNew(Path.Combine(directory, file.name!), copy);
                HotUpdateCrashPoints.Reach("import.copied", copy);
                if (!HotUpdateValidation.VerifyFile(copy, file))
                {
                    return false;
                }

                // The copy is on the device already; the object folder is synced once, below.
                if (CommitObject(copy, file!, layout, flushed: true, syncFolder: false))
                {
                    moved.Add(file!);
                }
            }

            // No success before the new names are durable.
            SyncObjectFolder(layout, moved);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing or unreadable legacy copy is no fault of the store: the release is only not
            // complete here, and other failures still reach the caller.
            Log.Warning("[HotUpdate] cannot migrate legacy cache: " + ex.Message);
            return false;
        }
        finally
        {
            // On every way out; objects committed so far stay in the store, their names synced.
            SyncObjectFolderSafe(layout, moved);
            DeleteDirectorySafe(staging);
        }
    }

    /// <summary>
    /// One sync of the object folder after renames into it (none when <paramref name="moved"/> is
    /// empty); it empties <paramref name="moved"/>. A failure is absorbed, as a single commit's is,
    /// when every object renamed verifies.
    /// </summary>
    internal static void SyncObjectFolder(HotUpdateStoreLayout layout, List<HotUpdateFileInfo> moved)
    {
        if (moved.Count == 0)
        {
            return;
        }

        SyncRenamedObjects(layout, moved);
        moved.Clear();
        HotUpdateCrashPoints.Reach("commit.synced", layout.ObjectDirectory);
    }

    // The folder sync that makes the renames of <paramref name="moved"/> durable; a failure is
    // absorbed when every renamed object verifies. Touches no state, so a worker may run it.
    private static void SyncRenamedObjects(HotUpdateStoreLayout layout, List<HotUpdateFileInfo> moved)
    {
        try
        {
            HotUpdateDurableFiles.SyncDirectory(layout.ObjectDirectory);
        }
        catch (IOException) when (moved.TrueForAll(f => HotUpdateValidation.VerifyFile(layout.ObjectPath(f), f)))
        {
        }
    }

    // On a way out that reports no success: a failure only costs durability and is logged.
    private static void SyncObjectFolderSafe(HotUpdateStoreLayout layout, List<HotUpdateFileInfo> moved)
    {
        try
        {
            SyncObjectFolder(layout, moved);
        }
        catch (Exception ex)
        {
            moved.Clear();
            Log.Warning("[HotUpdate] object store sync failed: " + ex.Message);
        }
    }

    /// <summary>
    /// Deletes the staging folders that an earlier process left behind: GUID-named folders of the
    /// running version root's "staging" that are not links. Listing failures propagate.
    /// </summary>
    public static void CleanupAbandonedStaging()
    {
        CleanupAbandonedStaging(HotUpdateStoreLayout.Engine);
    }

    internal static void CleanupAbandonedStaging(HotUpdateStoreLayout layout)
    {
        string staging = Path.Combine(layout.VersionRoot, StagingFolderName);
        if (!Directory.Exists(staging) || !IsRealFolderChain(staging, layout.PlatformRoot))
        {
            return;
        }

        foreach (string folder in Directory.GetDirectories(staging))
        {
            if (Guid.TryParseExact(Path.GetFileName(folder), "N", out _) && !HotUpdateStartupHealth.IsLink(folder))
            {
                DeleteDirectorySafe(folder);
            }
        }
    }

    /// <summary>Deletes a folder with everything in it; a failure is logged as a warning, never raised.</summary>
    public static void DeleteDirectorySafe(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("[HotUpdate] staging cleanup failed: " + ex.Message);
        }
    }

    // Whether the folder and every folder between the platform root and it are real folders, so that
    // nothing outside the store is deleted through a planted link.
    private static bool IsRealFolderChain(string folder, string within)
    {
        try
        {
            HotUpdateDurableFiles.RequireRealFolders(folder, within);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    internal static string NewStagingFolder(HotUpdateStoreLayout layout)
    {
        return Path.Combine(layout.VersionRoot, StagingFolderName, Guid.NewGuid().ToString("N"));
    }
}
