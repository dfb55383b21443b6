using System.Globalization;

/// <summary>
/// Where the files that this process's installs brought into the object store came from, for the
/// log at the hand-over: a newcomer watching a remote update can then see what was downloaded.
/// Written by the installer on the main thread; files already in the store are counted nowhere.
/// </summary>
internal static class HotUpdateInstallSources
{
    internal static int Package;
    internal static int Legacy;
    internal static int Server;

    /// <summary>"n from the package, n from legacy folders, n from the server", or null when nothing was installed.</summary>
    internal static string? Describe()
    {
        if (Package + Legacy + Server == 0) return null;
        return string.Format(CultureInfo.InvariantCulture, "{0} from the package, {1} from legacy folders, {2} from the server", Package, Legacy, Server);
    }

    internal static void Reset()
    {
        Package = 0;
        Legacy = 0;
        Server = 0;
    }
}
