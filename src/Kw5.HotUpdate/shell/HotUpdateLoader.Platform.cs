using Tavro.Interpreter;

public static partial class HotUpdateLoader
{
    /// <summary>Where the loader takes the selected release from and opens its attempt: the release manager.</summary>
    /// <remarks>A test host may wrap it to make the selection change under a loaded release.</remarks>
    internal static IReleaseSelection Selection { get; set; } = new ManagerSelection();

    /// <summary>
    /// The interpreter's metadata registration. A test host may answer codes that the interpreter
    /// stand-in cannot produce in superset mode.
    /// </summary>
    internal static Func<byte[], MetadataImageMode, LoadImageErrorCode> RegisterMetadata { get; set; } = ILInterpreter.LoadMetadataForAotAssembly;

    /// <summary>The three things the loader asks of the release store.</summary>
    internal interface IReleaseSelection
    {
        /// <summary>Release digest of the selected release; "" when none is selected.</summary>
        string SelectedReleaseDigest { get; }

        /// <summary>The selected release when <paramref name="root"/> is the version root and the release is usable; else false with the reason.</summary>
        bool TryGetSelectedPackage(string root, out HotUpdateManifest? manifest, out string? error);

        /// <summary>Opens the start-up attempt of the selected release and freezes the selection; the ledger, never none.</summary>
        HotUpdateStartupHealth BeginStartupAttempt(HotUpdateManifest manifest);
    }

    private sealed class ManagerSelection : IReleaseSelection
    {
        public string SelectedReleaseDigest => HotUpdateManager.SelectedReleaseDigest;

        public bool TryGetSelectedPackage(string root, out HotUpdateManifest? manifest, out string? error)
            => HotUpdateManager.TryGetSelectedPackage(root, out manifest, out error);

        public HotUpdateStartupHealth BeginStartupAttempt(HotUpdateManifest manifest)
            => HotUpdateManager.BeginStartupAttempt(manifest);
    }
}
