namespace Kw5.HotUpdate.Contracts;

/// <summary>
/// Parses a package index given to <see cref="IHotUpdateHost.IndexPackage"/>, reporting asset paths
/// and bundle entries through the two callbacks; returns whether the text was understood.
/// </summary>
public delegate bool PackageInfoParser(string json, Action<string, string> setAssetPath, Action<string, string, int> setBundleInfo);
