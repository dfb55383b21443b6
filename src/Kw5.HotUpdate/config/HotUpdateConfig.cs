using System.Reflection;
using Kw5.HotUpdate;
using Tavro.Android;
using Tavro.Core;

/// <summary>
/// Platform facts of the release store and the rules for release roots and remote file URLs.
/// </summary>
public static class HotUpdateConfig
{
    public const string AotVersion = "8.6.1";
    public const string ManifestFileName = "latest.json";
    public const string CurrentManifestFileName = "current.json";
    public const string BuildInfoFileName = "CorvalendBuildinfo.json";
    public const string FolderName = "HotUpdate";

    private const string HttpsPrefix = "https://";
    private const string InterpreterFolder = "Corvalend";

    // Platform folders that a release root may end in; "harmony" is recognised in URLs although
    // this build never reports it as its own platform.
    private static readonly string[] s_platformFolders = { "android", "ios", "windows", "mac", "harmony" };

    private static string _appVersion = "";

    /// <summary>"android", "ios", "windows" or "mac" for the running platform.</summary>
    /// <exception cref="PlatformNotSupportedException">"Unsupported HotUpdate platform: " and the engine's platform name.</exception>
    public static string PlatformName => Application.Platform switch
    {
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "mac",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "windows",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        RuntimePlatform other => throw new PlatformNotSupportedException("Unsupported HotUpdate platform: " + other),
    };

    /// <summary>
    /// The installed application's version name, asked of the platform once and then kept for the
    /// process (asked again while the answer is empty). Java failures reach the caller.
    /// </summary>
    public static string AppVersion
    {
        get
        {
            if (!string.IsNullOrEmpty(_appVersion))
            {
                return _appVersion;
            }

            string? version = Application.Platform == RuntimePlatform.Android ? AndroidVersionName() : PackageVersionName();
            _appVersion = version ?? "";
            return _appVersion;
        }
    }

    /// <summary>
    /// Checks a release root: HTTPS, a host, no user information, query, fragment, escapes or
    /// backslashes, and no empty, "." or ".." path segment. On success <paramref name="root"/> is the
    /// text trimmed of white space and trailing '/', in its case as written.
    /// </summary>
    public static bool TryNormalizeResWhere(string? value, out string? root)
    {
        root = null;
        if (string.IsNullOrWhiteSpace(value))
        {
            return false;
        }

        string candidate = value.Trim().TrimEnd('/');
        if (!Uri.TryCreate(candidate, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        // The URI parser takes international text and an empty user-information part as written; a
        // root must need no escaping at all, and an '@' before the path is user information even when
        // nothing stands in front of it.
        int scheme = candidate.IndexOf("://", StringComparison.Ordinal);
        int pathStart = scheme < 0 ? -1 : candidate.IndexOf('/', scheme + 3);
        string authority = scheme < 0 ? "" : pathStart < 0 ? candidate.Substring(scheme + 3) : candidate.Substring(scheme + 3, pathStart - scheme - 3);
        if (!string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal)
            || !Uri.IsWellFormedUriString(candidate, UriKind.Absolute)
            || !NeedsNoEscaping(candidate)
            || string.IsNullOrEmpty(uri.Host)
            || !string.IsNullOrEmpty(uri.UserInfo)
            || authority.Contains('@', StringComparison.Ordinal)
            || candidate.IndexOfAny(new[] { '?', '#', '%', '\\' }) >= 0)
        {
            return false;
        }

        foreach (string part in candidate.Substring(scheme + 3).Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        root = candidate;
        return true;
    }

    // Letters, digits and the characters a URI may carry unescaped (unreserved and reserved ones).
    private static bool NeedsNoEscaping(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && "-._~:/?#[]@!$&'()*+,;=".IndexOf(c) < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The URL of a release file: root, then "/8.6.1/", then <paramref name="relativePath"/>; a root whose
    /// last path segment is a platform folder gets "Corvalend/" in front of it, unless it already has it.
    /// </summary>
    /// <exception cref="ArgumentException">"Invalid HTTPS res_where" for a root that fails <see cref="TryNormalizeResWhere"/>;
    /// "Invalid release file path" when a segment of the path is not a safe segment.</exception>
    public static string BuildRemoteFileUrl(string? resWhere, string? relativePath)
    {
        if (!TryNormalizeResWhere(resWhere, out string? root))
        {
            throw new ArgumentException("Invalid HTTPS res_where", nameof(resWhere));
        }

        string path = relativePath ?? "";
        foreach (string segment in path.Split('/'))
        {
            if (!HotUpdateValidation.IsSafeSegment(segment))
            {
                throw new ArgumentException("Invalid release file path", nameof(relativePath));
            }
        }

        int lastSlash = root!.LastIndexOf('/');
        string lastSegment = root.Substring(lastSlash + 1);
        bool hasPath = lastSlash + 1 > HttpsPrefix.Length;
        if (hasPath
            && Array.IndexOf(s_platformFolders, lastSegment) >= 0
            && !root.EndsWith("/" + InterpreterFolder + "/" + lastSegment, StringComparison.Ordinal))
        {
            root = root.Substring(0, lastSlash + 1) + InterpreterFolder + "/" + lastSegment;
        }

        return root + "/" + AotVersion + "/" + path;
    }

    /// <summary>Forgets the kept application version, so a test can make the platform answer again.</summary>
    internal static void ResetAppVersionForTests()
    {
        _appVersion = "";
    }

    // The package manager's versionName of this package. Every Java object is released when its
    // step ends, also when a later step fails.
    private static string? AndroidVersionName()
    {
        using var player = new JavaClass(AndroidApp.PlayerActivityClass);
        using JavaObject activity = player.GetStatic<JavaObject>(AndroidApp.CurrentActivityField)
            ?? throw new InvalidOperationException("No current Android activity");
        using JavaObject packageManager = activity.Call<JavaObject>("getPackageManager")
            ?? throw new InvalidOperationException("No Android package manager");
        string packageName = activity.Call<string>("getPackageName");
        using JavaObject packageInfo = packageManager.Call<JavaObject>("getPackageInfo", packageName, 0)
            ?? throw new InvalidOperationException("No Android package information for " + packageName);
        return packageInfo.Get<string>("versionName");
    }

    // Away from Android the program's own version stands for the package's.
    private static string? PackageVersionName()
    {
        return Assembly.GetEntryAssembly()?.GetName().Version?.ToString();
    }
}
