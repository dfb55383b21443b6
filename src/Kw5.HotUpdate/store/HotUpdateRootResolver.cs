using System.Collections;

/// <summary>
/// The resolver of the release root that a preparation asks when it may use the file server: it is
/// given the process's configuration client and hands back the root (or none) through
/// <paramref name="setRoot"/>, the last call winning. It returns the task to run before the root
/// is taken, or none when it has already answered.
/// </summary>
internal delegate IEnumerator? HotUpdateRootResolver(HotUpdateStartupConfig config, Action<string?> setRoot);
