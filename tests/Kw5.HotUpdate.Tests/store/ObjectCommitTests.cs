/*
 * Tests the way a file enters the object store, where its name comes from its SHA-256 digest, and
 * the way leftovers of that path are removed. A commit moves one staged file to its object path; a
 * legacy import copies a release's files through a staging folder of its own; the cleanup deletes
 * staging folders that were left behind. The tests call the static HotUpdateManager methods
 * directly, then check the disk, the captured warnings or the exception. Many end by checking that
 * staging holds no folder, which must be so after success and failure alike.
 */
using LedgerCrashHost;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>Object commit, legacy import and the staging folders.</summary>
public sealed class ObjectCommitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// temporary store and no objects.
    /// </summary>
    private readonly LedgerStore _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Puts the content under the entry's name in a staging folder and returns the path to commit.
    /// The content is not compared with the entry's size or digest, so a test that needs a matching
    /// pair must supply one.
    /// </summary>
    private string Staged(HotUpdateFileInfo file, byte[] content)
    {
        string folder = HotUpdateManager.NewStagingFolder(_store.Layout);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, file.name!);
        File.WriteAllBytes(path, content);
        return path;
    }

    [Fact]
    public void CommitObject_MovesTheStagedFileIntoTheStore()
    {
        byte[] content = StoreFixture.Content("1.0.1", 0);
        HotUpdateFileInfo file = StoreFixture.Entry("Assembly-Trevan.dll.bytes", content);
        // The digest is given in upper case while the object name is expected in lower case.
        // Without that normalising, one content could get two names on a case-sensitive file
        // system.
        file.sha256 = file.sha256!.ToUpperInvariant();
        Directory.CreateDirectory(_store.Fixture.ObjectDirectory);
        string staged = Staged(file, content);

        HotUpdateManager.CommitObject(staged, file, _store.Layout);

        Assert.False(File.Exists(staged));
        Assert.Equal(content, File.ReadAllBytes(_store.Fixture.ObjectPath(file)));
        Assert.EndsWith(file.sha256.ToLowerInvariant() + ".dll.bytes", _store.Layout.ObjectPath(file), StringComparison.Ordinal);
    }

    [Fact]
    public void CommitObject_ObjectThatVerifiesIsLeftAndTheStagedCopyStays()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateFileInfo file = release.files![0]!;
        // An old write time serves as a marker: replacing or rewriting the object would change it,
        // so finding 2020 again shows that the object was left alone.
        DateTime written = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(_store.Fixture.ObjectPath(file), written);
        string staged = Staged(file, StoreFixture.Content("1.0.1", 0));

        HotUpdateManager.CommitObject(staged, file, _store.Layout);

        // The commit does not consume the staged file when the object is already good, so removing
        // it is left to the caller.
        Assert.True(File.Exists(staged));
        Assert.Equal(written, File.GetLastWriteTimeUtc(_store.Fixture.ObjectPath(file)));
    }

    [Fact]
    public void CommitObject_DamagedObjectIsReplaced()
    {
        HotUpdateManifest release = _store.Release("1.0.1");
        HotUpdateFileInfo file = release.files![0]!;
        File.WriteAllText(_store.Fixture.ObjectPath(file), "damaged");
        string staged = Staged(file, StoreFixture.Content("1.0.1", 0));

        HotUpdateManager.CommitObject(staged, file, _store.Layout);

        Assert.True(HotUpdateValidation.VerifyFile(_store.Fixture.ObjectPath(file), file));
    }

    [Fact]
    public void CommitObject_InvalidDigestFailsBeforeAnythingIsTouched()
    {
        // The digest has 63 hex digits where SHA-256 has 64. The size agrees with the three staged
        // bytes, so the digest is what gets the entry refused.
        var file = new HotUpdateFileInfo { name = "Assembly-Trevan.dll.bytes", size = "3", sha256 = new string('a', 63) };
        string staged = Staged(file, new byte[3]);

        InvalidDataException failure = Assert.Throws<InvalidDataException>(() => HotUpdateManager.CommitObject(staged, file, _store.Layout));

        Assert.Equal("Invalid HotUpdate object digest", failure.Message);
        Assert.True(File.Exists(staged));
    }

    [Fact]
    public void ImportLegacyFiles_CopiesThroughStagingWithAFreshWriteTime()
    {
        HotUpdateManifest release = _store.Fixture.Release("1.0.1");
        string folder = _store.Fixture.PutLegacyFolder(_store.Fixture.Root("1.9.0"), release);
        foreach (string file in Directory.GetFiles(folder))
        {
            // File.Copy carries the source's write time over to the copy. With sources 100 days
            // old, the one-day limit below holds only if the import gives the objects a new time.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-100));
        }

        Assert.True(HotUpdateManager.ImportLegacyFiles(folder, release, _store.Layout));

        Assert.True(HotUpdateValidation.VerifyFiles(release, _store.Fixture.ObjectPath, out _));
        Assert.All(release.files!, f => Assert.True(File.GetLastWriteTimeUtc(_store.Fixture.ObjectPath(f!)) > DateTime.UtcNow.AddDays(-1)));
        Assert.Empty(Directory.GetDirectories(_store.InRoot("staging")));
        // Both source files are still there, so the import copies and does not move.
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void ImportLegacyFiles_MissingFileWarnsAndKeepsTheObjectsCommittedBefore()
    {
        HotUpdateManifest release = _store.Fixture.Release("1.0.1");
        string folder = _store.Fixture.PutLegacyFolder(_store.Root, release);
        // This is the release's second file. The first is committed before the gap is met and
        // stays in the store, so a failed import can leave part of a release behind.
        File.Delete(Path.Combine(folder, "Game.Cards.dll.bytes"));

        using LogCapture log = Log.Capture();
        Assert.False(HotUpdateManager.ImportLegacyFiles(folder, release, _store.Layout));

        Assert.StartsWith("[HotUpdate] cannot migrate legacy cache: ", Assert.Single(log.Messages(LogLevel.Warning)));
        Assert.True(HotUpdateValidation.VerifyFile(_store.Fixture.ObjectPath(release.files![0]!), release.files[0]));
        Assert.False(File.Exists(_store.Fixture.ObjectPath(release.files[1]!)));
        Assert.Empty(Directory.GetDirectories(_store.InRoot("staging")));
    }

    [Fact]
    public void ImportLegacyFiles_WrongContentIsFalseWithoutWarningAndNeverEntersTheStore()
    {
        HotUpdateManifest release = _store.Fixture.Release("1.0.1");
        string folder = _store.Fixture.PutLegacyFolder(_store.Root, release);
        // Content of 1.0.2 stands under the 1.0.1 entry, so the file can be read but does not
        // verify. That ends the import with false and no warning, unlike a missing file.
        File.WriteAllBytes(Path.Combine(folder, "Assembly-Trevan.dll.bytes"), StoreFixture.Content("1.0.2", 0));

        using LogCapture log = Log.Capture();
        Assert.False(HotUpdateManager.ImportLegacyFiles(folder, release, _store.Layout));

        Assert.Empty(log.Entries);
        // The second legacy file is good, yet it is not imported either: the import stops at the
        // first mismatch. GetFiles throws on a missing folder, so this also needs the object
        // folder to exist.
        Assert.Empty(Directory.GetFiles(_store.Fixture.ObjectDirectory));
        Assert.Empty(Directory.GetDirectories(_store.InRoot("staging")));
    }

    [Fact]
    public void ImportLegacyFiles_AllObjectsPresentImportsNothing()
    {
        HotUpdateManifest release = _store.Release("1.0.1");

        // The source folder does not exist. The import still returns true because objects that
        // verify are not read from the source again.
        Assert.True(HotUpdateManager.ImportLegacyFiles(_store.InRoot("releases", "missing"), release, _store.Layout));

        Assert.True(Directory.Exists(_store.InRoot("staging")));
        Assert.Empty(Directory.GetDirectories(_store.InRoot("staging")));
    }

    /// <summary>
    /// The names cover climbing out, a subfolder, a bare parent reference, a Windows device name,
    /// non-ASCII letters and a rooted path. The last matters because Path.Combine drops the folder
    /// when the second part is rooted.
    /// </summary>
    [Theory]
    [InlineData("../escape.dll.bytes")]
    [InlineData("sub/dir.dll.bytes")]
    [InlineData("..")]
    [InlineData("CON.dll.bytes")]
    [InlineData("程序.dll.bytes")]
    [InlineData("/etc/passwd")]
    public void ImportLegacyFiles_HostileNameNeverReachesAPath(string name)
    {
        HotUpdateManifest release = _store.Fixture.Release("1.0.1");
        release.files![0]!.name = name;
        string folder = _store.InRoot("releases", "x");
        Directory.CreateDirectory(folder);

        // The folder is empty, and a file that is merely missing gives a warning and false. The
        // exception therefore shows that the name was refused before any lookup.
        Assert.Throws<InvalidDataException>(() => HotUpdateManager.ImportLegacyFiles(folder, release, _store.Layout));

        Assert.Empty(Directory.GetDirectories(_store.InRoot("staging")));
        Assert.Empty(Directory.GetFiles(_store.Fixture.ObjectDirectory));
    }

    [Fact]
    public void ImportLegacyFiles_InvalidDigestReachesTheCallerAfterTheStagingFolderIsGone()
    {
        HotUpdateManifest release = _store.Fixture.Release("1.0.1");
        release.files![1]!.sha256 = "nope";
        // The folder is filled from an unaltered copy of the release, so the only thing wrong is
        // the second entry's digest.
        string folder = _store.Fixture.PutLegacyFolder(_store.Root, _store.Fixture.Release("1.0.1"));

        Assert.Throws<InvalidDataException>(() => HotUpdateManager.ImportLegacyFiles(folder, release, _store.Layout));

        Assert.Empty(Directory.GetDirectories(_store.InRoot("staging")));
    }

    [Fact]
    public void CleanupAbandonedStaging_RemovesOnlyGuidFoldersThatAreNotLinks()
    {
        string staging = _store.InRoot("staging");
        // Format N is 32 hex digits without hyphens, and either letter case counts as a staging
        // folder. Format D has hyphens and must survive.
        string lower = Path.Combine(staging, Guid.NewGuid().ToString("N"));
        string upper = Path.Combine(staging, Guid.NewGuid().ToString("N").ToUpperInvariant());
        string hyphens = Path.Combine(staging, Guid.NewGuid().ToString("D"));
        string other = Path.Combine(staging, "keep-me");
        foreach (string folder in new[] { lower, upper, hyphens, other })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "Assembly-Trevan.dll.bytes"), "partial");
        }

        string outside = _store.InRoot("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious"), "x");
        // The link's name would qualify for deletion, so only the link check protects it and the
        // folder it points to.
        string linked = Path.Combine(staging, Guid.NewGuid().ToString("N"));
        Directory.CreateSymbolicLink(linked, outside);
        File.WriteAllText(Path.Combine(staging, Guid.NewGuid().ToString("N")), "a file");

        HotUpdateManager.CleanupAbandonedStaging(_store.Layout);

        Assert.False(Directory.Exists(lower));
        Assert.False(Directory.Exists(upper));
        Assert.True(Directory.Exists(hyphens));
        Assert.True(Directory.Exists(other));
        Assert.True(HotUpdateStartupHealth.IsLink(linked));
        Assert.True(File.Exists(Path.Combine(outside, "precious")));
        // The plain file with a matching name is the one file here, and it stays because only
        // folders are removed.
        Assert.Single(Directory.GetFiles(staging));
    }

    [Fact]
    public void CleanupAbandonedStaging_StagingThatIsALinkIsLeftAlone()
    {
        string outside = _store.InRoot("outside");
        // The name qualifies, so a cleanup that followed the staging link would delete this
        // folder.
        string abandoned = Path.Combine(outside, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(abandoned);
        Directory.CreateSymbolicLink(_store.InRoot("staging"), outside);

        HotUpdateManager.CleanupAbandonedStaging(_store.Layout);

        Assert.True(Directory.Exists(abandoned));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("linked version root")]
    public void CleanupAbandonedStaging_NonFolderInTheChainIsLeftAloneSilently(string planted)
    {
        string outside = Path.Combine(_store.PlatformRoot, "outside");
        // The layout mirrors a version root: once the version root links to this folder, its
        // staging path leads straight to the abandoned one.
        string abandoned = Path.Combine(outside, "staging", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(abandoned);
        HotUpdateStoreLayout layout = HotUpdateStoreLayout.Under(_store.PlatformRoot, "3.0.0");
        Directory.CreateDirectory(layout.VersionRoot);
        if (planted == "file")
        {
            File.WriteAllText(Path.Combine(layout.VersionRoot, "staging"), "");
        }
        else
        {
            // The link needs the name free. The folder was just created and is empty, so a
            // non-recursive delete is enough.
            Directory.Delete(layout.VersionRoot);
            Directory.CreateSymbolicLink(layout.VersionRoot, outside);
        }

        HotUpdateManager.CleanupAbandonedStaging(layout);

        Assert.True(Directory.Exists(abandoned));
    }

    [Fact]
    public void CleanupAbandonedStaging_AttributesThatCannotBeRead_RaiseTheirFailure()
    {
        // A version root that is a link to itself: no name below it can be looked at.
        HotUpdateStoreLayout layout = HotUpdateStoreLayout.Under(_store.PlatformRoot, "3.0.0");
        // The relative target resolves beside the link, back to the link itself, so any lookup
        // below it fails with an I/O error.
        File.CreateSymbolicLink(layout.VersionRoot, "3.0.0");

        IOException failure = Assert.ThrowsAny<IOException>(() => HotUpdateManager.CleanupAbandonedStaging(layout));

        // A failed lookup must not be reported as a path that is no real folder, since the cleanup
        // passes over those quietly, as the cases above show.
        Assert.IsNotType<NotRealFolderException>(failure);
    }

    [Fact]
    public void DeleteDirectorySafe_MissingFolderDoesNothingAndLogsNothing()
    {
        using LogCapture log = Log.Capture();

        HotUpdateManager.DeleteDirectorySafe(_store.InRoot("staging", "nothing"));

        Assert.Empty(log.Entries);
    }
}
