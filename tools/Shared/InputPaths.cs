namespace CommandLineInputs;

/// <summary>
/// Checks of the paths a command line names, made before anything is written, so that a wrong input
/// ends the program with one line that names the option and the path instead of an exception after
/// half of the outputs exist. Each check gives that line's text, or null when the path will serve.
/// </summary>
public static class InputPaths
{
    /// <summary>
    /// True for a word of a command line that is taken as an option, never as an option's value: one
    /// that begins with "--", and "-h". An option whose value was forgotten then says so, instead of
    /// taking the next option as its value (a folder named "--batch", a version "--restamp").
    /// </summary>
    public static bool IsOption(string word) => word.StartsWith("--", StringComparison.Ordinal) || word == "-h";

    /// <summary>An existing file that can be opened for reading.</summary>
    public static string? ReadableFile(string option, string path)
    {
        if (Directory.Exists(path)) return $"{option} {path}: is a folder, not a file";
        if (!File.Exists(path)) return $"{option} {path}: no such file";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option} {path}: cannot be read ({ex.Message})";
        }

        return null;
    }

    /// <summary>An existing folder whose entries can be listed.</summary>
    public static string? ReadableFolder(string option, string path)
    {
        if (File.Exists(path)) return $"{option} {path}: is a file, not a folder";
        if (!Directory.Exists(path)) return $"{option} {path}: no such folder";
        try
        {
            using IEnumerator<string> entries = Directory.EnumerateFileSystemEntries(path).GetEnumerator();
            entries.MoveNext();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option} {path}: cannot be read ({ex.Message})";
        }

        return null;
    }

    /// <summary>
    /// A folder to write into: an existing folder, or one that can be made because its nearest
    /// existing ancestor is a folder. <paramref name="files"/> and <paramref name="folders"/> are the
    /// paths below it (relative) that will be written as files and made as folders: none of them may
    /// already be the other kind.
    /// </summary>
    public static string? WritableFolder(string option, string path, IEnumerable<string>? files = null, IEnumerable<string>? folders = null)
    {
        string full = Path.GetFullPath(path);
        if (File.Exists(full)) return $"{option} {path}: is a file, not a folder";
        for (string? ancestor = Path.GetDirectoryName(full); ancestor != null; ancestor = Path.GetDirectoryName(ancestor))
        {
            if (File.Exists(ancestor)) return $"{option} {path}: {ancestor} is a file, not a folder";
            if (Directory.Exists(ancestor)) break;
        }

        foreach (string folder in folders ?? Array.Empty<string>())
        {
            string inner = Path.Combine(full, folder);
            if (File.Exists(inner)) return $"{option} {path}: {inner} is a file, not a folder";
        }

        foreach (string file in files ?? Array.Empty<string>())
        {
            string inner = Path.Combine(full, file);
            if (Directory.Exists(inner)) return $"{option} {path}: {inner} is a folder, not a file";
        }

        return null;
    }

    /// <summary>
    /// A folder that <see cref="WritableFolder"/> took, which this process can write into now: the
    /// nearest existing folder of each of <paramref name="files"/> (relative) takes a new file, and
    /// each of them that exists opens for writing. The kind of a path tells nothing of permissions
    /// or of a read-only file system, and a refusal met only while writing would leave the outputs
    /// written before it behind.
    /// </summary>
    public static string? WritableNow(string option, string path, IEnumerable<string> files)
    {
        string full = Path.GetFullPath(path);
        var probed = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            string inner = Path.Combine(full, file);
            if (File.Exists(inner))
            {
                try
                {
                    using var stream = new FileStream(inner, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return $"{option} {path}: cannot write over {inner}";
                }

                continue;
            }

            string? folder = Path.GetDirectoryName(inner);
            while (folder != null && !Directory.Exists(folder)) folder = Path.GetDirectoryName(folder);
            if (folder == null || !probed.Add(folder)) continue;
            try
            {
                // The probe is removed as it is closed, so the check leaves nothing behind.
                using var probe = new FileStream(Path.Combine(folder, ".write-probe-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"{option} {path}: cannot write into {folder}";
            }
        }

        return null;
    }
}
