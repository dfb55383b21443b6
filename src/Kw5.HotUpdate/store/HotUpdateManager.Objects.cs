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

    // The names this process renamed into an object folder that no sync of that folder has made
    // durable yet, by full object path. Process-wide, since an install that ended on a failed sync
    // leaves its objects in place: the next commit or install that finds them verifying must still
    // sync before it reports success. Only a sync that succeeded takes names off. It also serves as
    // the lock of the two folder sets below.
    private static readonly HashSet<string> s_unsyncedObjects = new(StringComparer.Ordinal);

    // The object folders a sync of this process has succeeded for. A new process cannot tell which
    // names an earlier one left unsynced (its sync failed, or it died before the sync), so until
    // one sync of a folder succeeds every name found in it counts as possibly unsynced.
    private static readonly HashSet<string> s_syncedFolders = new(StringComparer.Ordinal);

    // The object folders whose sync this process has asked for, whatever the answer.
    private static readonly HashSet<string> s_askedFolders = new(StringComparer.Ordinal);

    /// <summary>
    /// Moves a staged file that verified against <paramref name="file"/> to its object path. An
    /// object that already verifies is kept and the staged copy left to its staging folder; a
    /// damaged one is replaced. Failures propagate, except an I/O failure of the rename steps after
    /// which the object is in place and verifies; a failed sync of the object folder propagates.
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
    /// the object folder once after a batch of renames (<paramref name="syncFolder"/> false); the
    /// name then waits on the record of unsynced names for that sync. A failed folder sync raises
    /// its I/O failure even though the object is in place: its name may not survive a power cut.
    /// </summary>
    internal static void CommitObject(string staged, HotUpdateFileInfo file, HotUpdateStoreLayout layout, bool flushed, bool syncFolder)
    {
        if (staged == null) throw new ArgumentNullException(nameof(staged));
        if (file == null) throw new ArgumentNullException(nameof(file));

        // An invalid digest fails here, before anything is touched.
        string target = layout.ObjectPath(file);

        // Never written through a link planted in place of the store's folders.
        HotUpdateDurableFiles.RequireRealFolders(Path.GetDirectoryName(target)!, layout.PlatformRoot);
        try
        {
            // The object may be there already, whole or damaged; a whole one is kept, and its name
            // may still wait for the sync below.
            bool kept = false;
            if (File.Exists(target))
            {
                kept = HotUpdateValidation.VerifyFile(target, file);
                if (!kept)
                {
                    File.Delete(target);
                    HotUpdateCrashPoints.Reach("commit.damaged.deleted", target);
                }
            }

            // The staged bytes on the device first, then one rename that replaces nothing.
            if (!kept)
            {
                if (!flushed)
                {
                    HotUpdateDurableFiles.FlushFile(staged);
                    HotUpdateCrashPoints.Reach("commit.staged.flushed", staged);
                }

                HotUpdateDurableFiles.MoveNoReplace(staged, target);
                NoteUnsynced(target);
                HotUpdateCrashPoints.Reach("commit.moved", target);
            }
        }
        catch (IOException) when (HotUpdateValidation.VerifyFile(target, file))
        {
            // Someone put a whole copy in place between our test and our move, or our rename took
            // effect before the failure: either way the name may be new to the folder.
            NoteUnsynced(target);
        }
        catch (UnauthorizedAccessException)
        {
            // The move by link and delete makes the new name before the old one's delete can be
            // refused: the refusal passes on, but the name is in place and no sync covers it.
            if (HotUpdateValidation.VerifyFile(target, file))
            {
                NoteUnsynced(target);
            }

            throw;
        }

        // Then the store's folder synced, so that the new name survives a power cut, and so that a
        // name found in place is relied on only once a sync of this process covers it; this failure
        // is no rename step and is never absorbed.
        if (syncFolder && IsUnsynced(layout, target))
        {
            SyncObjectFolder(layout);
        }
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
        bool syncTried = false;
        try
        {
            // The store and the staging folder, made together.
            HotUpdateDurableFiles.CreateStoreDirectory(layout.ObjectDirectory, layout.PlatformRoot);
            HotUpdateDurableFiles.CreateStoreDirectory(staging, layout.PlatformRoot);

            // Each object that is missing or damaged: copy, verify in staging, commit.
            List<HotUpdateFileInfo?> files = manifest.files ?? new List<HotUpdateFileInfo?>();
            foreach (HotUpdateFileInfo? file in files)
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
                CommitObject(copy, file!, layout, flushed: true, syncFolder: false);
            }

            // No success before the release's names are durable, its own renames and those of
            // earlier work of this process alike.
            syncTried = true;
            SyncUnsyncedObjects(layout, files);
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
            // On an early way out, objects committed so far stay in the store, their names synced;
            // a sync that has just failed is not asked again.
            if (!syncTried)
            {
                SyncRenamedObjectsSafe(layout);
            }

            DeleteDirectorySafe(staging);
        }
    }

    /// <summary>
    /// One sync of the object folder when a name of <paramref name="files"/> may not be durable: it
    /// was renamed into the folder by this process and no sync has covered it yet, or no sync of the
    /// folder has succeeded in this process at all. Nothing otherwise. A failure raises its I/O
    /// failure, and the names stay in doubt for the next sync.
    /// </summary>
    internal static void SyncUnsyncedObjects(HotUpdateStoreLayout layout, IEnumerable<HotUpdateFileInfo?> files)
    {
        if (AnyUnsynced(layout, files))
        {
            SyncObjectFolder(layout);
        }
    }

    /// <summary>
    /// The sync of the object folder that makes durable every name in it: those this process renamed
    /// into it so far, and those an earlier process left. Nothing once a sync of this process has
    /// succeeded and no name is renamed since. Raises the sync's I/O failure, which leaves them in
    /// doubt.
    /// </summary>
    internal static void SyncObjectFolder(HotUpdateStoreLayout layout)
    {
        List<string> renamed = UnsyncedNames(layout);
        if (renamed.Count == 0 && IsSyncedFolder(layout))
        {
            return;
        }

        SyncFolderNow(layout, renamed);
    }

    /// <summary>
    /// For the healthy-release check of a release that a health receipt confirms and whose names
    /// this process did not rename: one sync of the object folder when this process has not asked
    /// for one yet. The launch that confirmed the release synced its names first, so a failure only
    /// costs what an earlier process may have left unsynced since: it is logged, and the release may
    /// still be started, since nothing new will name it. Never raises.
    /// </summary>
    internal static void SyncFoundObjectsSafe(HotUpdateStoreLayout layout, IEnumerable<HotUpdateFileInfo?> files)
    {
        if (WasAsked(layout) || !AnyUnsynced(layout, files))
        {
            return;
        }

        try
        {
            SyncFolderNow(layout, UnsyncedNames(layout));
        }
        catch (Exception ex)
        {
            Log.Warning("[HotUpdate] object store sync failed: " + ex.Message);
        }
    }

    /// <summary>Whether this process renamed a name of <paramref name="files"/> into the object folder that no sync has covered yet.</summary>
    internal static bool AnyRenamedUnsynced(HotUpdateStoreLayout layout, IEnumerable<HotUpdateFileInfo?> files)
    {
        return AnyUnsynced(layout, files, foundInPlaceToo: false);
    }

    // The names are taken before the sync starts: a name renamed while it runs is not covered by it,
    // and stays on record. Every name that was in the folder when the sync began is.
    private static void SyncFolderNow(HotUpdateStoreLayout layout, List<string> renamed)
    {
        NoteAsked(layout);
        HotUpdateDurableFiles.SyncDirectory(layout.ObjectDirectory);
        NoteSynced(layout, renamed);
        HotUpdateCrashPoints.Reach("commit.synced", layout.ObjectDirectory);
    }

    // On a way out that reports no success: the names this process renamed are synced, and a
    // failure only costs durability and is logged; they stay on record, so that whatever next
    // relies on them syncs first. Names found in place wait for whatever relies on them.
    private static void SyncRenamedObjectsSafe(HotUpdateStoreLayout layout)
    {
        try
        {
            List<string> renamed = UnsyncedNames(layout);
            if (renamed.Count > 0)
            {
                SyncFolderNow(layout, renamed);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("[HotUpdate] object store sync failed: " + ex.Message);
        }
    }

    private static void NoteUnsynced(string objectPath)
    {
        lock (s_unsyncedObjects)
        {
            s_unsyncedObjects.Add(objectPath);
        }
    }

    private static bool IsUnsynced(HotUpdateStoreLayout layout, string objectPath)
    {
        return IsRenamedUnsynced(objectPath) || !IsSyncedFolder(layout);
    }

    private static bool IsSyncedFolder(HotUpdateStoreLayout layout)
    {
        lock (s_unsyncedObjects)
        {
            return s_syncedFolders.Contains(layout.ObjectDirectory);
        }
    }

    private static bool WasAsked(HotUpdateStoreLayout layout)
    {
        lock (s_unsyncedObjects)
        {
            return s_askedFolders.Contains(layout.ObjectDirectory);
        }
    }

    private static void NoteAsked(HotUpdateStoreLayout layout)
    {
        lock (s_unsyncedObjects)
        {
            s_askedFolders.Add(layout.ObjectDirectory);
        }
    }

    // Whether a name of the release may not be durable: renamed by this process and not synced
    // since, or (foundInPlaceToo) found in a folder that no sync of this process has covered.
    private static bool AnyUnsynced(HotUpdateStoreLayout layout, IEnumerable<HotUpdateFileInfo?> files, bool foundInPlaceToo = true)
    {
        bool folderInDoubt = foundInPlaceToo && !IsSyncedFolder(layout);
        lock (s_unsyncedObjects)
        {
            if (s_unsyncedObjects.Count == 0 && !folderInDoubt)
            {
                return false;
            }
        }

        foreach (HotUpdateFileInfo? file in files)
        {
            if (file != null && HotUpdateValidation.IsSha256(file.sha256) && (folderInDoubt || IsRenamedUnsynced(layout.ObjectPath(file))))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsRenamedUnsynced(string objectPath)
    {
        lock (s_unsyncedObjects)
        {
            return s_unsyncedObjects.Contains(objectPath);
        }
    }

    // Taken before the sync starts: a name renamed while it runs is not covered by it. A name is
    // matched to the folder as its object path was formed, since the folder's name need not be in
    // the normal form that Path.GetDirectoryName gives back (a repeated separator, say).
    private static List<string> UnsyncedNames(HotUpdateStoreLayout layout)
    {
        string folder = layout.ObjectDirectory;
        lock (s_unsyncedObjects)
        {
            return s_unsyncedObjects.Where(p => string.Equals(Path.Combine(folder, Path.GetFileName(p)), p, StringComparison.Ordinal)).ToList();
        }
    }

    // What a new process knows: no name renamed, no folder synced; only the tests stand in for one.
    private static void ForgetUnsyncedObjects()
    {
        lock (s_unsyncedObjects)
        {
            s_unsyncedObjects.Clear();
            s_syncedFolders.Clear();
            s_askedFolders.Clear();
        }
    }

    // After a sync of the folder succeeded: the names it covered come off the record, and the names
    // an earlier process left in the folder are durable from now on.
    private static void NoteSynced(HotUpdateStoreLayout layout, List<string> renamed)
    {
        lock (s_unsyncedObjects)
        {
            s_unsyncedObjects.ExceptWith(renamed);
            s_syncedFolders.Add(layout.ObjectDirectory);
        }
    }

    /// <summary>
    /// Deletes the staging folders that an earlier process left behind: GUID-named folders of the
    /// running version root's "staging" that are not links. A link or a non-folder in place of
    /// "staging" or a folder above it is left alone; failures of listing the folder or reading
    /// attributes propagate.
    /// </summary>
    public static void CleanupAbandonedStaging()
    {
        CleanupAbandonedStaging(HotUpdateStoreLayout.Engine);
    }

    internal static void CleanupAbandonedStaging(HotUpdateStoreLayout layout)
    {
        string staging = Path.Combine(layout.VersionRoot, StagingFolderName);
        if (!IsRealFolderChain(staging, layout.PlatformRoot) || !HotUpdateDurableFiles.FolderExistsOrThrow(staging))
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

    // Whether the folder and every folder between the platform root and it that exist are real
    // folders, so that nothing outside the store is deleted through a planted link. Only that
    // refusal answers false; a failure to read the attributes is passed on.
    private static bool IsRealFolderChain(string folder, string within)
    {
        try
        {
            HotUpdateDurableFiles.RequireRealFolders(folder, within);
            return true;
        }
        catch (NotRealFolderException)
        {
            return false;
        }
    }

    internal static string NewStagingFolder(HotUpdateStoreLayout layout)
    {
        return Path.Combine(layout.VersionRoot, StagingFolderName, Guid.NewGuid().ToString("N"));
    }
}
