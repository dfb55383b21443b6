using CommandLineInputs;

namespace Tavro.Desktop;

/// <summary>
/// The paths of the command line and the device profile, checked before the player starts, so that
/// a wrong one is named with its option or profile key in one line instead of a bare file-system
/// error from somewhere in the start.
/// </summary>
public static class PlayerInputs
{
    /// <summary>The device profile file, before it is read.</summary>
    public static string? CheckProfileFile(string path) => InputPaths.ReadableFile("--profile", path);

    /// <summary>The line of a run that names no data folder on an account that has no default one.</summary>
    public const string NoDataFolder =
        "persistent data folder: neither XDG_DATA_HOME nor HOME is an absolute path; name one with --data <folder>";

    /// <summary>
    /// Everything the run will read or write, in the order the run needs it; null when all serve.
    /// <paramref name="defaultDataFolder"/> is the account's own data folder, null when it has none.
    /// </summary>
    public static string? Check(PlayerOptions options, DeviceProfile profile, string? defaultDataFolder)
    {
        if (options == null) throw new ArgumentNullException(nameof(options));
        if (profile == null) throw new ArgumentNullException(nameof(profile));

        string dataOption = options.PersistentDataFolder != null ? "--data"
            : profile.PersistentDataFolder != null ? "device profile's persistentDataFolder"
            : "persistent data folder";
        string? data = options.PersistentDataFolder ?? profile.PersistentDataFolder ?? defaultDataFolder;
        if (data == null) return NoDataFolder;
        string? problem = InputPaths.WritableFolder(dataOption, data, new[] { PlayerLog.FileName, PlayerLog.PreviousFileName });
        if (problem != null) return problem;

        if (profile.TrustedRootCertificate != null)
        {
            problem = InputPaths.ReadableFile("device profile's trustedRootCertificate", profile.TrustedRootCertificate);
            if (problem != null) return problem;
        }

        if (profile.ContentFolder != null)
        {
            problem = InputPaths.ReadableFolder("device profile's contentFolder", profile.ContentFolder);
            if (problem != null) return problem;
        }

        if (profile.PackagedFilesFolder != null && !DeviceProfile.IsUrl(profile.PackagedFilesFolder))
        {
            problem = InputPaths.ReadableFolder("device profile's packagedFilesFolder", profile.PackagedFilesFolder);
            if (problem != null) return problem;
        }

        foreach (ScreenshotRequest shot in options.Screenshots)
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(shot.Path));
            problem = Directory.Exists(shot.Path) ? $"--screenshot {shot.Path}: is a folder, not a file"
                : folder != null ? InputPaths.WritableFolder("--screenshot", folder) : null;
            if (problem != null) return problem;
        }

        return null;
    }
}
