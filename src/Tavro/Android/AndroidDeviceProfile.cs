namespace Tavro.Android;

/// <summary>
/// What the Java side of the application answers on this device: the game activity, the app's
/// utility classes, the package information and the packaged assets, plus injected Java failures.
/// Plain settable properties so the player can read it from its JSON device profile; the VM reads
/// it at every call, so a test may change it between calls.
/// </summary>
public sealed class AndroidDeviceProfile
{
    /// <summary><c>com.murke.GameActivity.getLaunchParam()</c>: the launch parameter JSON, or none.</summary>
    public string? LaunchParam { get; set; }

    /// <summary><c>com.murke.GameActivity.isAllowContinueLaunch()</c>.</summary>
    public bool AllowContinueLaunch { get; set; } = true;

    /// <summary><c>com.murke.base.util.AppUtil.getChannelName()</c>.</summary>
    public string? ChannelName { get; set; }

    /// <summary><c>com.murke.base.util.AppUtil.getBinVersion()</c>.</summary>
    public string? BinVersion { get; set; }

    /// <summary><c>com.murke.base.util.AppUtil.getAppName()</c>.</summary>
    public string? AppName { get; set; }

    /// <summary><c>com.murke.base.util.AppUtil.getBuildConfigFieldStringValue(name)</c>: none for names not listed.</summary>
    public Dictionary<string, string?> BuildConfigFields { get; set; } = new(StringComparer.Ordinal);

    /// <summary><c>com.murke.base.util.Cocos2dxHelper.getStringForKey(key, default)</c>: the default for keys not listed.</summary>
    public Dictionary<string, string> StoredValues { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The activity's <c>getPackageName()</c>; <c>getPackageInfo</c> knows only this package.</summary>
    public string PackageName { get; set; } = "com.murke.game";

    /// <summary><c>PackageInfo.versionName</c> of the application's package.</summary>
    public string? VersionName { get; set; } = "1.0.0";

    /// <summary><c>PackageInfo.versionCode</c> of the application's package.</summary>
    public int VersionCode { get; set; } = 1;

    /// <summary>False makes the player activity's current-activity field null (no activity yet).</summary>
    public bool HasCurrentActivity { get; set; } = true;

    /// <summary>A folder whose files are the application's assets; used when <see cref="ApplicationPackage"/> is not set.</summary>
    public string? PackagedFolder { get; set; }

    /// <summary>An application-package zip whose "assets/" entries are the application's assets.</summary>
    public string? ApplicationPackage { get; set; }

    /// <summary>Java failures injected into calls of the simulated classes (see <see cref="JavaFailure"/>).</summary>
    public List<JavaFailure> Failures { get; set; } = new();
}
