using System.Text.Json;
using System.Text.Json.Serialization;
using Tavro.Android;

namespace Tavro.Desktop;

/// <summary>
/// What a device would answer for the Java side of the application, its stored preferences, and the
/// folders the player works in. Read from a JSON file with these keys in lower camel case; every key
/// may be left out.
/// </summary>
/// <remarks>
/// Settable rather than init-only: the compile-time JSON reader sets init-only properties through
/// the object initialiser, all of them, so a key left out would reset its default to null.
/// </remarks>
public sealed record DeviceProfile
{
    /// <summary>
    /// What the Java side answers (launch parameter, continue permission, channel, app name, version
    /// name, stored values, injected Java failures, ...). Its asset folder defaults to the packaged files folder.
    /// </summary>
    public AndroidDeviceProfile Android { get; set; } = new();

    /// <summary>The engine's stored string preferences.</summary>
    public IReadOnlyDictionary<string, string> Preferences { get; set; } = new Dictionary<string, string>();

    /// <summary>Persistent data folder; a relative path counts from the profile's folder.</summary>
    public string? PersistentDataFolder { get; set; }

    /// <summary>Packaged files folder (a folder, or a URL left as written); relative paths count from the profile's folder.</summary>
    public string? PackagedFilesFolder { get; set; }

    /// <summary>
    /// Platform messages the Android side sends at given frames (the continue signal, start-up
    /// preferences, anything the game handles), in the order listed within one frame.
    /// </summary>
    public IReadOnlyList<ScheduledMessage> PlatformMessages { get; set; } = Array.Empty<ScheduledMessage>();

    /// <summary>
    /// A content folder laid over the player's own (its files win), for a development build's
    /// resources such as settings that point at a dev server; a relative path counts from the profile's folder.
    /// </summary>
    public string? ContentFolder { get; set; }

    /// <summary>A PEM or DER root certificate to trust besides the system's, for dev servers; none for the system's alone.</summary>
    public string? TrustedRootCertificate { get; set; }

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
            profile = JsonSerializer.Deserialize(File.ReadAllText(fullPath), DeviceProfileJson.Default.DeviceProfile);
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
        string? nullKey = NullValueKey(profile.Android.StoredValues) ?? NullValueKey(profile.Preferences);
        if (nullKey != null)
        {
            throw new InvalidDataException($"device profile {fullPath} is not valid: the value of '{nullKey}' is null");
        }

        if (profile.Android.Failures.Any(f => f == null))
        {
            throw new InvalidDataException($"device profile {fullPath} is not valid: a Java failure entry is null");
        }

        if (profile.PlatformMessages.Any(m => m == null || m.Frame < 1))
        {
            throw new InvalidDataException($"device profile {fullPath} is not valid: every platform message needs a frame of 1 or more");
        }

        string baseFolder = Path.GetDirectoryName(fullPath)!;
        profile.Android.PackagedFolder = Resolve(baseFolder, profile.Android.PackagedFolder);
        profile.Android.ApplicationPackage = Resolve(baseFolder, profile.Android.ApplicationPackage);
        return profile with
        {
            PersistentDataFolder = Resolve(baseFolder, profile.PersistentDataFolder),
            PackagedFilesFolder = IsUrl(profile.PackagedFilesFolder)
                ? profile.PackagedFilesFolder
                : Resolve(baseFolder, profile.PackagedFilesFolder),
            TrustedRootCertificate = Resolve(baseFolder, profile.TrustedRootCertificate),
            ContentFolder = Resolve(baseFolder, profile.ContentFolder),
        };
    }

    // A plain loop: query operators over these key-value pairs would be compiled at start for them alone.
    private static string? NullValueKey(IEnumerable<KeyValuePair<string, string>> values)
    {
        foreach (KeyValuePair<string, string> pair in values)
        {
            if (pair.Value == null) return pair.Key;
        }

        return null;
    }

    internal static bool IsUrl(string? value) => value != null && value.Contains("://", StringComparison.Ordinal);

    private static string? Resolve(string baseFolder, string? path) =>
        string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path, baseFolder);
}

/// <summary>One platform message of a device profile: sent to the named object's method in the given frame (1 is the first).</summary>
public sealed record ScheduledMessage
{
    public int Frame { get; set; }

    /// <summary>The object the Android side addresses: the boot's, unless the game asks for messages on its own object.</summary>
    public string Object { get; set; } = "HotUpdateBootstrap";

    public string Method { get; set; } = "JavaCallTrevanStaticMethod";

    /// <summary>The message text, as the Android side sends it (a JSON object for the start-up).</summary>
    public string Message { get; set; } = "";
}

/// <summary>
/// Compile-time JSON metadata of the device profile, so that reading it at start neither emits code
/// nor compiles the serialiser's reflection path.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    // A misspelt key would otherwise be dropped without a word and the player would run with a default.
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(DeviceProfile))]
internal sealed partial class DeviceProfileJson : JsonSerializerContext
{
}
