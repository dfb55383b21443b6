namespace LoaderHost;

/// <summary>
/// The release manager's selection as the loader sees it, except that another release now counts
/// as selected: the release store freezes its selection once the attempt began, so only a host can
/// show the loader a changed selection under a loaded release.
/// </summary>
internal sealed class OtherSelection : HotUpdateLoader.IReleaseSelection
{
    private readonly HotUpdateLoader.IReleaseSelection _inner;

    public OtherSelection(HotUpdateLoader.IReleaseSelection inner)
    {
        _inner = inner;
    }

    public string SelectedReleaseDigest => new string('0', 64);

    public bool TryGetSelectedPackage(string root, out HotUpdateManifest? manifest, out string? error)
        => _inner.TryGetSelectedPackage(root, out manifest, out error);

    public HotUpdateStartupHealth BeginStartupAttempt(HotUpdateManifest manifest) => _inner.BeginStartupAttempt(manifest);
}
