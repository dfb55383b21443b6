using System.Globalization;

/// <summary>
/// Where the files that this process's installs brought into the object store came from, release by
/// release, for the log at the hand-over: a newcomer watching a remote update can then see what was
/// downloaded, and an install that failed before a fallback is not taken for the release that runs.
/// Written by the installer on the main thread; files already in the store are counted nowhere.
/// </summary>
internal static class HotUpdateInstallSources
{
    private static readonly Dictionary<string, Counts> s_byRelease = new(StringComparer.Ordinal);
    // The counts of the install under way; after a reset, those of none (kept by no release).
    private static Counts s_current = new();

    /// <summary>Counts from here on for the release of <paramref name="digest"/>, on top of what earlier installs counted for it.</summary>
    internal static void BeginInstall(string digest)
    {
        if (digest == null) throw new ArgumentNullException(nameof(digest));
        if (!s_byRelease.TryGetValue(digest, out Counts? counts))
        {
            counts = new Counts();
            s_byRelease.Add(digest, counts);
        }

        s_current = counts;
    }

    /// <summary>A file of the install under way, copied from the package.</summary>
    internal static void FromPackage() => s_current.Package++;

    /// <summary>A file of the install under way, copied from a legacy release folder.</summary>
    internal static void FromLegacy() => s_current.Legacy++;

    /// <summary>A file of the install under way, downloaded from the file server.</summary>
    internal static void FromServer() => s_current.Server++;

    /// <summary>
    /// "n from the package, n from legacy folders, n from the server" for what this process's installs
    /// brought in for the release of <paramref name="digest"/>, or null when they brought nothing for it.
    /// </summary>
    internal static string? Describe(string digest)
    {
        if (!s_byRelease.TryGetValue(digest, out Counts? counts) || counts.Package + counts.Legacy + counts.Server == 0) return null;
        return string.Format(CultureInfo.InvariantCulture, "{0} from the package, {1} from legacy folders, {2} from the server", counts.Package, counts.Legacy, counts.Server);
    }

    internal static void Reset()
    {
        s_byRelease.Clear();
        s_current = new Counts();
    }

    private sealed class Counts
    {
        public int Package;
        public int Legacy;
        public int Server;
    }
}
