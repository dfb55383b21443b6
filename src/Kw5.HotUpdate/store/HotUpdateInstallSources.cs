using System.Globalization;

/// <summary>
/// Where the files that this process's installs brought into the object store came from, release by
/// release, for the log at the hand-over: a newcomer watching a remote update can then see what was
/// downloaded, and an install that failed before a fallback is not taken for the release that runs.
/// Written by the installer on the main thread; files already in the store are counted nowhere.
/// </summary>
internal static class HotUpdateInstallSources
{
    // The counts of the install under way (or the last one), which belong to s_release.
    internal static int Package;
    internal static int Legacy;
    internal static int Server;

    private static readonly Dictionary<string, (int Package, int Legacy, int Server)> s_earlier = new(StringComparer.Ordinal);
    private static string? s_release;

    /// <summary>Counts from here on for the release of <paramref name="digest"/>, keeping what earlier installs counted for theirs.</summary>
    internal static void BeginInstall(string digest)
    {
        if (digest == null) throw new ArgumentNullException(nameof(digest));
        SetAsideCurrent();
        s_release = digest;
    }

    /// <summary>
    /// "n from the package, n from legacy folders, n from the server" for what this process's installs
    /// brought in for the release of <paramref name="digest"/>, or null when they brought nothing for it.
    /// </summary>
    internal static string? Describe(string digest)
    {
        SetAsideCurrent();
        if (!s_earlier.TryGetValue(digest, out var counts) || counts.Package + counts.Legacy + counts.Server == 0) return null;
        return string.Format(CultureInfo.InvariantCulture, "{0} from the package, {1} from legacy folders, {2} from the server", counts.Package, counts.Legacy, counts.Server);
    }

    internal static void Reset()
    {
        Package = 0;
        Legacy = 0;
        Server = 0;
        s_release = null;
        s_earlier.Clear();
    }

    private static void SetAsideCurrent()
    {
        if (s_release != null && Package + Legacy + Server > 0)
        {
            s_earlier.TryGetValue(s_release, out var counts);
            s_earlier[s_release] = (counts.Package + Package, counts.Legacy + Legacy, counts.Server + Server);
        }

        Package = 0;
        Legacy = 0;
        Server = 0;
    }
}
