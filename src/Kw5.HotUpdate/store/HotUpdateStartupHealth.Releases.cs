using Kw5.HotUpdate;
using Tavro.Content;
using Tavro.Core;

// Releases seen as a whole and across application versions: which release already started healthily
// here or under an earlier application version, where copies of its files still lie in legacy
// release folders, and which objects no version root needs any more. Other version roots are only
// read here, never repaired or written.
public sealed partial class HotUpdateStartupHealth
{
    private const long SweepAgeTicks = 7 * TimeSpan.TicksPerDay;
    private const int ObjectFileNameLength = 74;
    private const string ObjectFileSuffix = ".dll.bytes";

    /// <summary>
    /// A healthy release to fall back to: the own root's current or previous release, else (except
    /// during a recovery start) the newest healthy release of an earlier application version.
    /// </summary>
    public HotUpdateManifest? SelectHealthy(bool allowCooling)
    {
        HotUpdateManifest? own = ReadHealthy(CurrentPath, allowCooling, null)
            ?? ReadHealthy(PreviousCurrentPath, allowCooling, null);
        if (own != null)
        {
            return own;
        }

        // A recovery start stays with what this application version itself knows to be healthy.
        if (RecoveryRequired)
        {
            return null;
        }

        HotUpdateManifest? kept = null;
        foreach (string root in PreviousPackages())
        {
            HotUpdateManifest? found = ReadHealthy(Path.Combine(root, "current.json"), allowCooling, null)
                ?? ReadHealthy(Path.Combine(root, "current.json.bak"), allowCooling, null);
            if (found != null && (kept == null || string.CompareOrdinal(found.hotUpdateVersion, kept.hotUpdateVersion) > 0))
            {
                kept = found;
            }
        }

        return kept;
    }

    /// <summary>The pointer file's release when it is healthy and all its objects are (or can be made) present.</summary>
    public HotUpdateManifest? ReadHealthy(string path, bool allowCooling, string? excludeDigest)
    {
        HotUpdateManifest? manifest = ReadConfirmed(path, allowCooling, excludeDigest);
        if (manifest == null)
        {
            return null;
        }

        return EnsureCachedFiles(Path.GetDirectoryName(path)!, manifest, _layout) ? manifest : null;
    }

    /// <summary>The pointer file's release when a health receipt of its own root confirms it; objects not checked.</summary>
    public HotUpdateManifest? ReadConfirmed(string path, bool allowCooling, string? excludeDigest)
    {
        // The pointer file is not repaired: it may belong to another application version.
        HotUpdateManifest? manifest = HotUpdateManifest.TryLoad(path, followLinks: false);
        if (!HotUpdateValidation.TryValidate(manifest, _buildInfo, out _))
        {
            return null;
        }

        string root = Path.GetDirectoryName(path)!;
        string digest = HotUpdatePaths.ReleaseDigest(manifest!);
        if (string.Equals(digest, excludeDigest, StringComparison.Ordinal)
            || (!allowCooling && IsCoolingDown(digest))
            || IsQuarantined(_root, digest)
            || (!string.Equals(root, _root, StringComparison.Ordinal) && IsQuarantined(root, digest)))
        {
            return null;
        }

        return ReadReceipt(digest, root) != null ? manifest : null;
    }

    /// <summary>
    /// Whether every object of the release is in the object store and verifies, importing the
    /// release's files from the legacy release folder of <paramref name="source"/> when needed.
    /// The folder is synced first once per process. False, with a warning, when an object's name
    /// that this process renamed into the store cannot be made durable: the release may not be
    /// relied on before a sync of the folder succeeds. Names found in place that this process did
    /// not rename were made durable by the launch that confirmed the release, so a failed sync of
    /// them is only logged.
    /// </summary>
    public static bool EnsureCachedFiles(string source, HotUpdateManifest manifest)
    {
        return EnsureCachedFiles(source, manifest, HotUpdateStoreLayout.Engine);
    }

    internal static bool EnsureCachedFiles(string source, HotUpdateManifest manifest, HotUpdateStoreLayout layout)
    {
        if (HotUpdateValidation.VerifyFiles(manifest, layout.ObjectPath, out _))
        {
            List<HotUpdateFileInfo?> files = manifest.files ?? new List<HotUpdateFileInfo?>();
            if (!HotUpdateManager.AnyRenamedUnsynced(layout, files))
            {
                HotUpdateManager.SyncFoundObjectsSafe(layout, files);
                return true;
            }

            try
            {
                HotUpdateManager.SyncObjectFolder(layout);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[HotUpdate] object store sync failed: " + ex.Message);
                return false;
            }
        }

        string legacy = HotUpdatePaths.ReleaseDirectory(source, manifest);
        return Directory.Exists(legacy) && HotUpdateManager.ImportLegacyFiles(legacy, manifest, layout);
    }

    /// <summary>
    /// The version roots of other application versions, in listing order: folders of the platform
    /// root whose names are safe segments, without links and without the own root.
    /// </summary>
    public IEnumerable<string> PreviousPackages()
    {
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(_layout.PlatformRoot);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[HotUpdate] cannot enumerate previous packages: " + ex.Message);
            yield break;
        }

        foreach (string folder in folders)
        {
            if (string.Equals(folder, _root, StringComparison.Ordinal) || !HotUpdateValidation.IsSafeSegment(Path.GetFileName(folder)))
            {
                continue;
            }

            bool link;
            try
            {
                link = IsLink(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[HotUpdate] ignored inaccessible HotUpdate cache: " + ex.Message);
                continue;
            }

            if (!link)
            {
                yield return folder;
            }
        }
    }

    /// <summary>
    /// Local copies of release files by SHA-256 (without regard to case): from the legacy release
    /// folders of confirmed releases, own root first, then the other roots in listing order.
    /// </summary>
    public Dictionary<string, string> LegacyFiles()
    {
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        AddLegacyFiles(_root, files);
        foreach (string root in PreviousPackages())
        {
            AddLegacyFiles(root, files);
        }

        return files;
    }

    /// <summary>Adds the legacy copies of the root's confirmed current and previous releases; the first path per SHA-256 stays.</summary>
    public void AddLegacyFiles(string root, Dictionary<string, string> files)
    {
        if (files == null) throw new ArgumentNullException(nameof(files));

        if (!Directory.Exists(Path.Combine(root, "releases")))
        {
            return;
        }

        foreach (string pointer in new[] { Path.Combine(root, "current.json"), Path.Combine(root, "current.json.bak") })
        {
            // Validated, so every name below is a safe segment and stays inside the release folder.
            HotUpdateManifest? manifest = ReadConfirmed(pointer, allowCooling: true, excludeDigest: null);
            if (manifest == null)
            {
                continue;
            }

            string folder = HotUpdatePaths.ReleaseDirectory(root, manifest);
            foreach (HotUpdateFileInfo? file in manifest.files!)
            {
                // Every entry of a valid manifest is present and its name a safe segment.
                if (file == null)
                {
                    continue;
                }

                string candidate = Path.Combine(folder, file.name!);
                if (!files.ContainsKey(file.sha256!) && File.Exists(candidate))
                {
                    files.Add(file.sha256!, candidate);
                }
            }
        }
    }

    /// <summary>
    /// Deletes objects that no pointer or attempt file of any version root names and that were last
    /// written more than seven days ago. Any doubt about a root's references leaves the store as it
    /// is. Never raises.
    /// </summary>
    public static void TryRemoveOrphanObjects()
    {
        TryRemoveOrphanObjects(HotUpdateStoreLayout.Engine, TimeProvider.System);
    }

    internal static void TryRemoveOrphanObjects(HotUpdateStoreLayout layout, TimeProvider clock)
    {
        try
        {
            // Nothing to sweep, or a store reached through a link: leave it.
            string platformRoot = layout.PlatformRoot;
            string objects = layout.ObjectDirectory;
            if (!Directory.Exists(objects))
            {
                return;
            }

            if (IsLink(platformRoot) || IsLink(Path.GetDirectoryName(objects)!) || IsLink(objects))
            {
                return;
            }

            // Old files named like objects; without any, no version root is read at all.
            long cutoff = clock.GetUtcNow().UtcDateTime.Ticks - SweepAgeTicks;
            var candidates = new List<string>();
            foreach (string file in Directory.EnumerateFiles(objects, "*" + ObjectFileSuffix))
            {
                string name = Path.GetFileName(file);
                if (name.Length == ObjectFileNameLength
                    && name.EndsWith(ObjectFileSuffix, StringComparison.Ordinal)
                    && HotUpdateValidation.IsSha256(name.Substring(0, 64))
                    && !IsLink(file)
                    && File.GetLastWriteTimeUtc(file).Ticks < cutoff)
                {
                    candidates.Add(file);
                }
            }

            if (candidates.Count == 0)
            {
                return;
            }

            // Every version root's references, or none deleted at all. Every entry is listed with
            // its link flag: a folder listing leaves out a dangling link and a link to a file, and
            // either may be a version root on storage that is absent right now.
            var keep = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (FileSystemInfo entry in new DirectoryInfo(platformRoot).EnumerateFileSystemInfos())
            {
                if (!HotUpdateValidation.IsSafeSegment(entry.Name))
                {
                    continue;
                }

                if (IsLinkEntry(entry))
                {
                    return;
                }

                if ((entry.Attributes & FileAttributes.Directory) != 0 && !CollectReferences(entry.FullName, keep))
                {
                    return;
                }
            }

            // Deleted only if still unnamed, still no link and still old.
            foreach (string file in candidates)
            {
                if (keep.Contains(Path.GetFileName(file).Substring(0, 64)) || IsLink(file))
                {
                    continue;
                }

                if (File.GetLastWriteTimeUtc(file).Ticks < cutoff)
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception ex)
        {
            Log.Warning("[HotUpdate] cache cleanup skipped: " + ex.Message);
        }
    }

    /// <summary>
    /// Adds the SHA-256 of every file named by the root's pointer and attempt files (half-replaced
    /// siblings included) to <paramref name="keep"/>; false when the root's references cannot be known.
    /// Read and parse failures pass on.
    /// </summary>
    public static bool CollectReferences(string root, HashSet<string> keep)
    {
        if (keep == null) throw new ArgumentNullException(nameof(keep));

        // Every entry, links and folders included: a record name that holds no readable file is as
        // much a doubt as a record that does not parse.
        foreach (FileSystemInfo listed in new DirectoryInfo(root).EnumerateFileSystemInfos())
        {
            string file = listed.FullName;
            string name = listed.Name;
            if (name.EndsWith(PreviousSuffix, StringComparison.Ordinal))
            {
                name = name.Substring(0, name.Length - PreviousSuffix.Length);
            }
            else if (name.EndsWith(TemporarySuffix, StringComparison.Ordinal))
            {
                name = name.Substring(0, name.Length - TemporarySuffix.Length);
            }

            if (name != "current.json" && name != "current.json.bak" && name != "candidate.json" && name != "startup-attempt.json")
            {
                continue;
            }

            if (IsLinkEntry(listed) || (listed.Attributes & FileAttributes.Directory) != 0)
            {
                return false;
            }

            // A pipe or a device raises here, which ends the sweep like an unreadable record.
            string text = HotUpdateDurableFiles.ReadAllText(file, followLinks: false);
            HotUpdateManifest? manifest = name == "startup-attempt.json"
                ? RecordSerializer.FromJson<Attempt>(text)?.manifest
                : RecordSerializer.FromJson<HotUpdateManifest>(text);
            if (manifest?.files == null || manifest.files.Count == 0)
            {
                return false;
            }

            foreach (HotUpdateFileInfo? entry in manifest.files)
            {
                if (entry == null || !HotUpdateValidation.IsSha256(entry.sha256))
                {
                    return false;
                }

                keep.Add(entry.sha256!);
            }
        }

        return true;
    }

    // A listed entry's own link flag (a dangling link included); the entry is not followed.
    private static bool IsLinkEntry(FileSystemInfo entry)
    {
        return (entry.Attributes & FileAttributes.ReparsePoint) != 0 || entry.LinkTarget != null;
    }
}
