namespace Kw5.HotUpdate.Contracts;

/// <summary>
/// Protocol constants shared by the start-up layer and the game's hot-update code. They are
/// constants on purpose: both sides compile the values in, so a mismatch shows up in validation
/// rather than as a late binding failure.
/// </summary>
public static class HotUpdateProtocol
{
    public const int Version = 1;

    public const int LuaBridgeVersion = 1;

    public const int ManifestSchema = 1;

    public const string MainAssemblyName = "Assembly-Trevan";

    public const string EntryTypeName = "HotUpdate.HotUpdateEntry";
}
