/// <summary>
/// Placeholder for native calls of the Apple platforms, so that the game's code finds the name on
/// every platform. This build has none.
/// </summary>
public static class Kw5AppleNative
{
}
