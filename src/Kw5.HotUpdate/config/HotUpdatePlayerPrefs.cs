using Tavro.Core;

/// <summary>Reads the engine's stored preferences; the start-up never writes them.</summary>
public static class HotUpdatePlayerPrefs
{
    /// <summary>The stored text of <paramref name="key"/>, an empty stored text included; <paramref name="fallback"/> when none is stored.</summary>
    public static string? GetString(string key, string? fallback) => Preferences.HasKey(key) ? Preferences.GetString(key) : fallback;
}
