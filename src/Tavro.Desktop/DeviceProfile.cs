using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavro.Desktop;

/// <summary>
/// What a device would answer for the Java side of the application, and the folders the player
/// works in. Read from a JSON file with these keys in lower camel case; every key may be left out.
/// </summary>
public sealed record DeviceProfile
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // A misspelt key would otherwise be dropped without a word and the player would run with a default.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The game activity's launch parameter (JSON text), or none.</summary>
    public string? LaunchParam { get; init; }

    /// <summary>The game activity's answer to whether launch may continue.</summary>
    public bool AllowContinueLaunch { get; init; } = true;

    /// <summary>The distribution channel the app utilities report, or none.</summary>
    public string? Channel { get; init; }

    /// <summary>The application name the app utilities report, or none.</summary>
    public string? AppName { get; init; }

    /// <summary>The package manager's version name of the application.</summary>
    public string VersionName { get; init; } = "1.0.0";

    /// <summary>Values of the Java side's key/value store (the stored last login account and the like).</summary>
    public IReadOnlyDictionary<string, string> StoredValues { get; init; } = new Dictionary<string, string>();

    /// <summary>The engine's stored string preferences.</summary>
    public IReadOnlyDictionary<string, string> Preferences { get; init; } = new Dictionary<string, string>();

    /// <summary>Persistent data folder; a relative path counts from the profile's folder.</summary>
    public string? PersistentDataFolder { get; init; }

    /// <summary>Packaged files folder (a folder, or a URL left as written); relative paths count from the profile's folder.</summary>
    public string? PackagedFilesFolder { get; init; }

    /// <summary>A PEM or DER root certificate to trust besides the system's, for dev servers; none for the system's alone.</summary>
    public string? TrustedRootCertificate { get; init; }

    /// <summary>
    /// Reads a profile file and resolves its relative paths against the file's folder.
    /// Raises <see cref="InvalidDataException"/> naming the file when it is not a valid profile,
    /// and the file system's failures when it cannot be read.
    /// </summary>
    public static DeviceProfile Load(string path)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));

        string fullPath = Path.GetFullPath(path);
        DeviceProfile? profile;
        try
        {
            profile = JsonSerializer.Deserialize<DeviceProfile>(File.ReadAllText(fullPath), s_json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"device profile {fullPath} is not valid: {ex.Message}", ex);
        }

        if (profile == null)
        {
            throw new InvalidDataException($"device profile {fullPath} is not valid: it holds no object");
        }

        // The serialiser checks nullability of properties, not of dictionary values.
        string? nullKey = profile.StoredValues.Concat(profile.Preferences).FirstOrDefault(p => p.Value == null).Key;
        if (nullKey != null)
        {
            throw new InvalidDataException($"device profile {fullPath} is not valid: the value of '{nullKey}' is null");
        }

        string baseFolder = Path.GetDirectoryName(fullPath)!;
        return profile with
        {
            PersistentDataFolder = Resolve(baseFolder, profile.PersistentDataFolder),
            PackagedFilesFolder = IsUrl(profile.PackagedFilesFolder)
                ? profile.PackagedFilesFolder
                : Resolve(baseFolder, profile.PackagedFilesFolder),
            TrustedRootCertificate = Resolve(baseFolder, profile.TrustedRootCertificate),
        };
    }

    private static bool IsUrl(string? value) => value != null && value.Contains("://", StringComparison.Ordinal);

    private static string? Resolve(string baseFolder, string? path) =>
        string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path, baseFolder);
}
