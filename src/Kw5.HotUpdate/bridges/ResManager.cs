namespace Harmony;

/// <summary>
/// The HarmonyOS raw-file API under the names the game's code calls on every platform. This build
/// has no HarmonyOS resources, so every query reports nothing available; arguments are ignored
/// (a null path included) and nothing fails.
/// </summary>
public class ResManager
{
    protected static void init()
    {
    }

    /// <summary>Always false: there are no raw files here.</summary>
    public static bool isRawFileExist(string? filePath) => false;

    /// <summary>Always null: no content.</summary>
    public static byte[]? getRawFileContentSync(string? filePath) => null;

    /// <summary>Always −1: no such file.</summary>
    public static long getRawFileLengthSync(string? filePath) => -1;

    /// <summary>Always null: no listing.</summary>
    public static string[]? getRawFileListSync(string? dirPath) => null;
}
