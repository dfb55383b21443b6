using System.Globalization;
using System.Text;
using Kw5.HotUpdate;

namespace DevServer;

/// <summary>
/// The served "latest.json" held against the files the server sends for it. A player reads a
/// manifest whose entries disagree with the served files without complaint, then downloads the
/// wrong file on every try and falls back to a local release; the warnings say so before any device
/// does. Each entry is looked up at the URL the player forms for it and the file the server answers
/// that URL with, and compared by the store's own verification.
/// </summary>
internal sealed class ServedRelease
{
    private readonly object _gate = new();
    private readonly string _shownFolder;
    private readonly string _folder;
    private readonly string _root;
    private byte[]? _checked;

    /// <param name="shownFolder">The release folder as the user gave it, so that the paths in a warning work from the folder the server was started in.</param>
    /// <param name="folder">The same folder as a full path.</param>
    /// <param name="root">The release root the config answer names.</param>
    public ServedRelease(string shownFolder, string folder, string root)
    {
        _shownFolder = shownFolder ?? throw new ArgumentNullException(nameof(shownFolder));
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        _root = root ?? throw new ArgumentNullException(nameof(root));
    }

    /// <summary>The served manifest's path as the user can paste it.</summary>
    public string ShownManifest => Path.Combine(_shownFolder, HotUpdateConfig.ManifestFileName);

    /// <summary>
    /// Writes a warning for each disagreement of <paramref name="manifest"/> with the served files,
    /// unless it is the very text checked last: a manifest is judged once per change, not at every
    /// request. The check is made at request time, on the bytes being sent, so no change a file
    /// watcher could miss goes unseen.
    /// </summary>
    public void CheckIfChanged(byte[] manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));
        lock (_gate)
        {
            if (_checked != null && _checked.AsSpan().SequenceEqual(manifest)) return;
            _checked = manifest;
        }

        foreach (string line in Disagreements(manifest))
        {
            Console.WriteLine(line);
        }
    }

    /// <summary>
    /// One warning line per entry of <paramref name="manifest"/> whose served file is missing or has
    /// another size or sha256, or one line for a release folder that does not exist; none for a
    /// manifest no player would read (that has a warning of its own), or one that agrees.
    /// </summary>
    public IEnumerable<string> Disagreements(byte[] manifest)
    {
        if (manifest == null) throw new ArgumentNullException(nameof(manifest));
        if (!HotUpdateValidation.TryValidateServed(manifest, out _)) yield break;

        // Validated, so every entry has a usable name, size and digest, and the version is a safe segment.
        HotUpdateManifest release = HotUpdateManifest.FromJson(Encoding.UTF8.GetString(manifest))!;
        string shown = ShownManifest;
        bool folderChecked = false;
        foreach (HotUpdateFileInfo? entry in release.files!)
        {
            HotUpdateFileInfo file = entry!;
            string url = HotUpdateConfig.BuildRemoteFileUrl(_root, release.hotUpdateVersion + "/" + file.name);
            string path = Program.ServedPath(_folder, new Uri(url).AbsolutePath)
                ?? throw new InvalidOperationException("the release root " + _root + " names no file of the release folder");
            if (!folderChecked)
            {
                folderChecked = true;
                string folder = Path.GetDirectoryName(path)!;
                if (!Directory.Exists(folder))
                {
                    yield return $"warning: {shown} names release {release.hotUpdateVersion}, but its folder {Shown(folder)} does not exist";
                    yield break;
                }
            }

            string? problem = Disagreement(path, file);
            if (problem != null) yield return $"warning: {shown} {problem}";
        }
    }

    // What differs between the entry and its file, checked in the order the store verifies: the
    // size first, the digest only of a file of the right size.
    private string? Disagreement(string path, HotUpdateFileInfo file)
    {
        if (HotUpdateValidation.VerifyFile(path, file)) return null;

        string shown = Shown(path);
        if (!File.Exists(path)) return $"names {file.name}, but {shown} does not exist";
        try
        {
            long size = new FileInfo(path).Length;
            if (size != long.Parse(file.size!, NumberStyles.None, CultureInfo.InvariantCulture)) return $"gives {file.name} {file.size} bytes, but {shown} has {size}";
            string sha256 = HotUpdateValidation.ComputeSha256(path);
            if (!string.Equals(sha256, file.sha256, StringComparison.OrdinalIgnoreCase)) return $"gives {file.name} the sha256 {file.sha256}, but {shown} has {sha256}";
            return $"names {file.name}, but {shown} cannot be read";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"names {file.name}, but {shown} cannot be read ({ex.Message})";
        }
    }

    private string Shown(string path) => Path.Combine(_shownFolder, Path.GetRelativePath(_folder, path));
}
