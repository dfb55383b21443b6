namespace Tavro.Core;

/// <summary>
/// Stored string preferences of the device. The application only reads them; the platform side (the
/// desktop player's device profile, a test) puts them in place.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        return _values.ContainsKey(key);
    }

    /// <summary>The stored text of <paramref name="key"/> (an empty stored text included), else <paramref name="fallback"/>.</summary>
    public string GetString(string key, string fallback = "")
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        return _values.TryGetValue(key, out string? value) ? value : fallback;
    }

    /// <summary>Stores a value as the platform would have it before start; not for the application's code.</summary>
    public void Set(string key, string value)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        if (value == null) throw new ArgumentNullException(nameof(value));
        _values[key] = value;
    }

    public bool Remove(string key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        return _values.Remove(key);
    }
}

/// <summary>The current engine's stored preferences, read only.</summary>
public static class Preferences
{
    public static bool HasKey(string key) => Engine.Current.Preferences.HasKey(key);

    public static string GetString(string key, string fallback = "") => Engine.Current.Preferences.GetString(key, fallback);
}
