/*
 * Plants release pointers, receipts, objects and legacy folders in temporary version roots, then
 * checks which release a ledger selects and which roots and legacy files it lists. A test first
 * builds the disk state through the fixture, then takes a ledger from the store and queries it.
 * The own root is _store.Root, and OtherRoot makes sibling roots for other application versions.
 * Selection tries the own current pointer, then the own backup, then the other roots; cooldowns,
 * quarantines, a recovery start and missing objects narrow that choice.
 */
namespace Kw5.HotUpdate.Tests.Store;

/// <summary>Healthy releases of this and earlier application versions, and their legacy copies.</summary>
public sealed class HealthyReleaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's files.
    /// </summary>
    private readonly LedgerStore _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Creates the folder as well, because several tests write into it directly and
    /// File.WriteAllText does not create missing folders.
    /// </summary>
    private string OtherRoot(string appVersion)
    {
        string root = _store.Fixture.Root(appVersion);
        Directory.CreateDirectory(root);
        return root;
    }

    [Fact]
    public void SelectHealthy_OwnCurrentComesFirst()
    {
        HotUpdateManifest current = _store.Release("1.0.1");
        _store.Fixture.PutHealthy(_store.Root, current);
        _store.Fixture.PutHealthy(_store.Root, _store.Release("1.0.0"), "current.json.bak");
        // The other root holds the highest version, so a search by version alone would return
        // 1.0.9 here.
        _store.Fixture.PutHealthy(OtherRoot("1.9.0"), _store.Release("1.0.9"));

        Assert.Equal("1.0.1", _store.Recovered().SelectHealthy(false)?.hotUpdateVersion);
    }

    [Fact]
    public void SelectHealthy_OwnBackupBeforeOtherRoots()
    {
        _store.Fixture.PutHealthy(_store.Root, _store.Release("1.0.0"), "current.json.bak");
        _store.Fixture.PutHealthy(OtherRoot("1.9.0"), _store.Release("1.0.9"));

        Assert.Equal("1.0.0", _store.Recovered().SelectHealthy(false)?.hotUpdateVersion);
    }

    [Fact]
    public void SelectHealthy_RecoveryStartLooksOnlyAtItsOwnRoot()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        _store.Fixture.PutHealthy(OtherRoot("1.9.0"), _store.Release("1.0.9"));
        HotUpdateStartupHealth earlier = _store.Recovered();
        // The attempt is never confirmed, so the next ledger finds it on disk and starts in
        // recovery.
        earlier.BeginAttempt(release);

        HotUpdateStartupHealth ledger = _store.Recovered();

        Assert.True(ledger.RecoveryRequired);
        // A healthy 1.0.9 exists in the other root and cooling is allowed, so null shows that the
        // other root was not consulted.
        Assert.Null(ledger.SelectHealthy(allowCooling: true));
    }

    [Fact]
    public void SelectHealthy_OtherRootsByOrdinalVersion()
    {
        // Ordinal comparison goes character by character: "1.0.10" and "1.0.9" first differ at '1'
        // against '9', so 1.0.9 ranks higher. A numeric comparison would pick 1.0.10.
        _store.Fixture.PutHealthy(OtherRoot("1.8.0"), _store.Release("1.0.10"));
        _store.Fixture.PutHealthy(OtherRoot("1.9.0"), _store.Release("1.0.9"));
        _store.Fixture.PutHealthy(OtherRoot("1.7.0"), _store.Release("1.0.1"));

        Assert.Equal("1.0.9", _store.Recovered().SelectHealthy(false)?.hotUpdateVersion);
    }

    [Fact]
    public void SelectHealthy_EqualVersionsKeepTheRootListedFirst()
    {
        HotUpdateManifest a = _store.Release("1.0.5");
        HotUpdateManifest b = _store.Release("1.0.5");
        b.development = false;
        b.files!.Reverse(); // the same version, another release
        string rootA = OtherRoot("1.8.0");
        string rootB = OtherRoot("1.9.0");
        _store.Fixture.PutHealthy(rootA, a);
        _store.Fixture.PutHealthy(rootB, b);
        HotUpdateStartupHealth ledger = _store.Recovered();
        // The order in which a file system lists folders is not fixed, so the expected winner is
        // read from the ledger's own listing.
        string first = ledger.PreviousPackages().First();

        HotUpdateManifest? selected = ledger.SelectHealthy(false);

        // Both releases are version 1.0.5, so only the digest tells which one was selected.
        Assert.Equal(LedgerStore.Digest(first == rootA ? a : b), LedgerStore.Digest(selected!));
    }

    [Fact]
    public void SelectHealthy_RootWithInvalidCurrentContributesItsBackup()
    {
        string root = OtherRoot("1.9.0");
        // This parses as JSON but is not a valid manifest, so the root can only count through its
        // backup.
        File.WriteAllText(Path.Combine(root, "current.json"), "{\"schema\":9}");
        _store.Fixture.PutHealthy(root, _store.Release("1.0.3"), "current.json.bak");

        Assert.Equal("1.0.3", _store.Recovered().SelectHealthy(false)?.hotUpdateVersion);
    }

    [Fact]
    public void SelectHealthy_QuarantinedInTheOwnRootIsNotChosen()
    {
        HotUpdateManifest release = _store.Release("1.0.9");
        _store.Fixture.PutHealthy(OtherRoot("1.9.0"), release);
        HotUpdateStartupHealth ledger = _store.Recovered();
        // The release stays healthy in 1.9.0, while the quarantine is recorded through the ledger
        // of the own root. Passing true below rules out a cooldown as the cause of the null.
        ledger.QuarantineDll(release, "");

        Assert.Null(ledger.SelectHealthy(true));
    }

    [Fact]
    public void SelectHealthy_QuarantinedInThatRootIsNotChosen()
    {
        HotUpdateManifest release = _store.Release("1.0.9");
        string root = OtherRoot("1.9.0");
        _store.Fixture.PutHealthy(root, release);
        Directory.CreateDirectory(Path.Combine(root, "quarantine"));
        // The reverse case: the record lies only in the root that offers the release, so the
        // search has to check that root's quarantine folder too.
        File.WriteAllText(HotUpdateStartupHealth.QuarantinePath(root, LedgerStore.Digest(release)), HotUpdateStartupHealth.DllFailureHeader);

        Assert.Null(_store.Recovered().SelectHealthy(true));
    }

    [Fact]
    public void SelectHealthy_MissingObjectsComeFromTheLegacyFolderOrTheReleaseIsSkipped()
    {
        // The fixture's Release gives a manifest without storing its objects, unlike the store's
        // Release used in the other selection tests.
        HotUpdateManifest release = _store.Fixture.Release("1.0.9");
        string root = OtherRoot("1.9.0");
        _store.Fixture.PutHealthy(root, release);

        Assert.Null(_store.Recovered().SelectHealthy(false));

        _store.Fixture.PutLegacyFolder(root, release);
        Assert.Equal("1.0.9", _store.Recovered().SelectHealthy(false)?.hotUpdateVersion);
        // Selecting the release had a side effect: its files were brought from the legacy folder
        // into the object store, where they now verify.
        Assert.True(HotUpdateValidation.VerifyFiles(release, _store.Fixture.ObjectPath, out _));
        Assert.Empty(Directory.GetDirectories(_store.InRoot("staging")));
        // The other root keeps just what the fixture put there, so the import left no working
        // files in it. Sorting makes the comparison independent of listing order.
        Assert.Equal(new[] { "current.json", "health", "releases" }, Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void SelectHealthy_CoolingReleaseOnlyWhenAllowed()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        _store.Fixture.PutHealthy(_store.Root, release);
        string digest = LedgerStore.Digest(release);
        // The cooldown ends one minute after the store's current time, so it is still running when
        // both searches are made.
        File.WriteAllText(_store.InRoot("startup-failures.json"), "{\"digest\":\"" + digest + "\",\"count\":2,\"attemptId\":\"x\",\"cooldowns\":[{\"digest\":\"" + digest + "\",\"retryAfterUtcTicks\":" + (_store.Clock.UtcNow.Ticks + TimeSpan.TicksPerMinute) + "}]}");
        HotUpdateStartupHealth ledger = _store.Recovered();

        Assert.Null(ledger.SelectHealthy(false));
        Assert.Equal("1.0.1", ledger.SelectHealthy(true)?.hotUpdateVersion);
    }

    [Fact]
    public void SelectHealthy_ReceiptOfAnOtherRootOnlyAsPreviousReadsAsMissingAndIsLeftAlone()
    {
        HotUpdateManifest release = _store.Release("1.0.9");
        string root = OtherRoot("1.9.0");
        _store.Fixture.PutHealthy(root, release);
        string receipt = HotUpdateStartupHealth.ReceiptPath(root, LedgerStore.Digest(release));
        // Only the ".previous" name now holds the receipt, beside a torn ".tmp". A repair would
        // rename or delete these, which must not happen in another version's root.
        File.Move(receipt, receipt + ".previous");
        File.WriteAllText(receipt + ".tmp", "{");
        string[] before = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

        Assert.Null(_store.Recovered().SelectHealthy(true));
        // Compares the full set of paths, so a file created, renamed or removed by the search
        // fails the test.
        Assert.Equal(before, Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void PreviousPackages_HostileAndLinkedFoldersAreNeverRoots()
    {
        string good = OtherRoot("1.9.0");
        // Covers leading dots and a dash, a trailing dot, Windows device names with and without an
        // extension, a space, non-ASCII letters, and 129 characters, one more than the longest
        // accepted name.
        foreach (string name in new[] { "..x", "CON", "com1.2", "版本", "with space", new string('a', 129), ".objects", "-1.0", "1.0." })
        {
            Directory.CreateDirectory(Path.Combine(_store.PlatformRoot, name));
        }

        // The link has an acceptable name and leads to a real root, so only its being a link
        // excludes it. Following it would list the same root twice.
        Directory.CreateSymbolicLink(Path.Combine(_store.PlatformRoot, "1.8.0"), good);
        File.WriteAllText(Path.Combine(_store.PlatformRoot, "1.7.0"), "a file, not a folder");
        string longest = OtherRoot(new string('b', 128));

        string[] roots = _store.Recovered().PreviousPackages().Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(new[] { good, longest }, roots);
    }

    [Fact]
    public void PreviousPackages_MissingPlatformRootGivesOneWarningAndNoRoots()
    {
        // The ledger is made while the platform root still exists, so the deletion affects only
        // the listing.
        HotUpdateStartupHealth ledger = _store.Ledger();
        Directory.Delete(_store.PlatformRoot, recursive: true);

        using Tavro.Core.LogCapture log = Tavro.Core.Log.Capture();
        Assert.Empty(ledger.PreviousPackages());
        Assert.StartsWith("[HotUpdate] cannot enumerate previous packages: ", Assert.Single(log.Messages(Tavro.Core.LogLevel.Warning)));
    }

    [Fact]
    public void LegacyFiles_OwnRootFirstThenOtherRootsOnlyForConfirmedReleases()
    {
        HotUpdateManifest shared = _store.Fixture.Release("1.0.5");
        HotUpdateManifest unconfirmed = _store.Fixture.Release("1.0.6");
        string other = OtherRoot("1.9.0");
        _store.Fixture.PutHealthy(_store.Root, shared);
        _store.Fixture.PutHealthy(other, shared);
        string ownFolder = _store.Fixture.PutLegacyFolder(_store.Root, shared);
        _store.Fixture.PutLegacyFolder(other, shared);
        // A pointer without a health receipt: 1.0.6 is known to this root but was never confirmed
        // there.
        File.WriteAllText(Path.Combine(other, "current.json.bak"), unconfirmed.ToJson());
        _store.Fixture.PutLegacyFolder(other, unconfirmed);
        // Leaves a gap in the own folder, so this one file has to come from the other root.
        File.Delete(Path.Combine(ownFolder, "Game.Cards.dll.bytes"));

        Dictionary<string, string> files = _store.Recovered().LegacyFiles();

        // One entry for each of the two files of the confirmed release, although both roots have a
        // folder for it.
        Assert.Equal(2, files.Count);
        // The upper-case key checks that lookup by hash ignores case.
        Assert.Equal(Path.Combine(ownFolder, "Assembly-Trevan.dll.bytes"), files[shared.files![0]!.sha256!.ToUpperInvariant()]);
        Assert.Equal(Path.Combine(HotUpdatePaths.ReleaseDirectory(other, shared), "Game.Cards.dll.bytes"), files[shared.files[1]!.sha256!]);
    }
}
