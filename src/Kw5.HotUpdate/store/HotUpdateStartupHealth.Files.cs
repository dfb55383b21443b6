using System.Text;
using Kw5.HotUpdate;
using Tavro.Content;
using Tavro.Core;

// The ledger's files and the one way they are written. Every record file is replaced in the same
// named steps, so that a process that dies at any point leaves either the complete old content or
// the complete new content under the file's name, and the next repair removes what is left over.
public sealed partial class HotUpdateStartupHealth
{
    /// <summary>First line of a quarantine record; only this header is ever read back.</summary>
    public const string DllFailureHeader = "KW5-HotUpdate-DLL-Failure/v1\n";

    internal const string TemporarySuffix = ".tmp";
    internal const string PreviousSuffix = ".previous";

    // A broken surrogate (say in a failure message quoted into a quarantine record) is written as
    // U+FFFD rather than failing the write: only file-system failures may stop a record.
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Path of the health receipt of <paramref name="digest"/> in <paramref name="root"/>.</summary>
    public static string ReceiptPath(string root, string digest) => Path.Combine(root, "health", digest + ".json");

    /// <summary>Path of the quarantine record of <paramref name="digest"/> in <paramref name="root"/>.</summary>
    public static string QuarantinePath(string root, string digest) => Path.Combine(root, "quarantine", digest + ".txt");

    /// <summary>
    /// Replaces the file at <paramref name="path"/> by <paramref name="text"/> (UTF-8, no byte-order
    /// mark) so that it reads back as its old or its new complete content whatever happens.
    /// I/O and access-denied failures of the file system pass on.
    /// </summary>
    public static void WriteAtomic(string path, string text)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        if (text == null) throw new ArgumentNullException(nameof(text));

        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string temporary = path + TemporarySuffix;
        string previous = path + PreviousSuffix;

        // The folder, itself durable before anything is written into it. It and the folder that
        // holds it (the version root, or the platform root) are the store's own: a link planted
        // in place of either is refused, never written through.
        HotUpdateDurableFiles.RequireRealFolders(folder, Path.GetDirectoryName(folder));
        HotUpdateDurableFiles.CreateDirectory(folder);

        // Finish or undo a replacement that an earlier process left half done, so that neither
        // sibling name is taken when this one needs it.
        RecoverPointer(path);

        // The new content, complete and on the device, under a name that no reader takes.
        byte[] bytes = Utf8NoBom.GetBytes(text);
        HotUpdateDurableFiles.WriteNew(temporary, bytes, "write.tmp");
        HotUpdateCrashPoints.Reach("write.tmp.flushed", path);

        // The old content steps aside. Until the new content takes the name, a repair puts it back.
        if (File.Exists(path))
        {
            HotUpdateDurableFiles.MoveNoReplace(path, previous);
            HotUpdateCrashPoints.Reach("write.previous.moved", path);
        }

        // The new content takes the name; the folder is synced so the new name outlives a power
        // cut before the old content is let go.
        try
        {
            HotUpdateDurableFiles.MoveNoReplace(temporary, path);
        }
        catch (Exception)
        {
            if (!File.Exists(path) && File.Exists(previous))
            {
                HotUpdateDurableFiles.MoveNoReplace(previous, path);
            }

            throw;
        }

        HotUpdateDurableFiles.SyncDirectory(folder);
        HotUpdateCrashPoints.Reach("write.replaced", path);

        // The old content is no longer needed.
        if (File.Exists(previous))
        {
            File.Delete(previous);
            HotUpdateCrashPoints.Reach("write.previous.deleted", path);
        }
    }

    /// <summary>
    /// Repairs a replacement of <paramref name="path"/> that a crash interrupted: the old content
    /// comes back when the new one never took the name, and the leftover siblings are deleted.
    /// File-system failures pass on.
    /// </summary>
    public static void RecoverPointer(string path)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));

        string temporary = path + TemporarySuffix;
        string previous = path + PreviousSuffix;

        // A repair renames and deletes names in the record's folder: never in a folder reached
        // through a link planted in place of the store's own.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        HotUpdateDurableFiles.RequireRealFolders(folder, Path.GetDirectoryName(folder));

        // Stopped between the two moves: the old content goes back under the name.
        if (!File.Exists(path) && File.Exists(previous))
        {
            HotUpdateDurableFiles.MoveNoReplace(previous, path);
            HotUpdateDurableFiles.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            HotUpdateCrashPoints.Reach("repair.restored", path);
        }

        // Stopped after the second move: the new content is in place, the old one goes.
        if (File.Exists(path) && File.Exists(previous))
        {
            File.Delete(previous);
            HotUpdateCrashPoints.Reach("repair.previous.deleted", path);
        }

        // A new content that never took the name is discarded, complete or not.
        if (File.Exists(temporary))
        {
            File.Delete(temporary);
            HotUpdateCrashPoints.Reach("repair.tmp.deleted", path);
        }
    }

    /// <summary>
    /// The attempt record of the own root, or none when there is no attempt file.
    /// </summary>
    /// <exception cref="InvalidDataException">The record does not parse or is not a valid attempt.</exception>
    public Attempt? ReadAttempt()
    {
        // Not repaired here: recovery repaired it at start, and every write repairs it first. A root
        // that cannot be searched is a failure, not an absent attempt.
        if (!HotUpdateDurableFiles.FileExistsOrThrow(AttemptPath))
        {
            return null;
        }

        string text;
        try
        {
            text = HotUpdateDurableFiles.ReadAllText(AttemptPath, followLinks: false);
        }
        catch (NotRegularFileException ex)
        {
            // A pipe, a device or a link under the name is as unusable as a damaged record.
            throw new InvalidDataException("Invalid HotUpdate startup attempt", ex);
        }

        Attempt attempt;
        try
        {
            attempt = RecordSerializer.FromJson<Attempt>(text);
        }
        catch (Exception ex)
        {
            throw new InvalidDataException("Invalid HotUpdate startup attempt", ex);
        }

        if (attempt == null
            || attempt.schema != AttemptSchema
            || string.IsNullOrEmpty(attempt.id)
            || string.IsNullOrEmpty(attempt.process)
            || attempt.manifest == null
            || !string.Equals(attempt.digest, HotUpdatePaths.ReleaseDigest(attempt.manifest), StringComparison.Ordinal))
        {
            throw new InvalidDataException("Invalid HotUpdate startup attempt");
        }

        return attempt;
    }

    /// <summary>
    /// The health receipt of <paramref name="digest"/> in <paramref name="source"/> (the own root when
    /// none), or none. Only a receipt of the own root is repaired; a damaged one is logged and ignored.
    /// </summary>
    public Receipt? ReadReceipt(string digest, string? source)
    {
        string root = source ?? _root;
        string path = ReceiptPath(root, digest);
        if (source == null || string.Equals(source, _root, StringComparison.Ordinal))
        {
            RecoverPointer(path);
        }

        // A receipt folder that cannot be searched must not read as "no receipt": in recovery that
        // would count a confirmed start as a failed one.
        if (!HotUpdateDurableFiles.FileExistsOrThrow(path))
        {
            return null;
        }

        Receipt receipt;
        try
        {
            receipt = RecordSerializer.FromJson<Receipt>(HotUpdateDurableFiles.ReadAllText(path, followLinks: false));
        }
        catch (Exception ex)
        {
            Log.Warning("[HotUpdate] ignored invalid health receipt: " + ex.Message);
            return null;
        }

        if (receipt == null
            || !string.Equals(receipt.digest, digest, StringComparison.Ordinal)
            || string.IsNullOrEmpty(receipt.attempt))
        {
            return null;
        }

        return receipt;
    }

    /// <summary>Whether the own root quarantines the manifest's release.</summary>
    public bool IsQuarantined(HotUpdateManifest manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));
        return IsQuarantined(_root, HotUpdatePaths.ReleaseDigest(manifest));
    }

    /// <summary>
    /// Whether <paramref name="root"/> holds a quarantine record for <paramref name="digest"/>. A
    /// record that cannot be read counts as a quarantine (logged).
    /// </summary>
    public bool IsQuarantined(string root, string digest)
    {
        string path = QuarantinePath(root, digest);
        try
        {
            if (string.Equals(root, _root, StringComparison.Ordinal))
            {
                RecoverPointer(path);
            }

            // File.Exists answers false when the folder cannot be searched; a quarantine must not
            // vanish that way, so only a name that is plainly not there (or not a file) is no record.
            if (!HotUpdateDurableFiles.FileExistsOrThrow(path))
            {
                return false;
            }

            return HotUpdateDurableFiles.ReadAllText(path, followLinks: false).StartsWith(DllFailureHeader, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[HotUpdate] cannot read quarantine record: " + ex.Message);
            return true;
        }
    }

    /// <summary>
    /// Whether the file system reports <paramref name="path"/> as a reparse point (a symbolic link
    /// to a file or folder, or a dangling one). A path where nothing exists is not one.
    /// </summary>
    public static bool IsLink(string path)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        return HotUpdateDurableFiles.IsLink(path);
    }
}
