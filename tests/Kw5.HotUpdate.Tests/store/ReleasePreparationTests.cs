/*
 * Runs whole release preparations and checks which release they select, with what note and by
 * which requests. A test lays out the device through PrepareStage (package, store, ledger records,
 * server, faults), runs a preparation and reads its result, HotUpdateManager.SelectedReleaseDigest
 * and the server's request count. A missing platform folder means a first launch, which stays
 * local, so NotFirstLaunch or a Put method has to come first if the server is to be asked. Later
 * tests cover the turn between preparations, the start of an attempt and hosts that stop a task.
 */
using System.Collections;
using System.Text;
using ReleasePacker;
using Tavro.Core;
using TestServers;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>
/// Release preparations end to end on a headless engine: real folders, releases made by the packer,
/// the release file server on loopback HTTPS. The release manager's state is process-wide, so these
/// run alone and each starts from a clean state.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ReleasePreparationTests : IDisposable
{
    /// <summary>
    /// The digest of the release that is cooling down follows this text, not that of the release
    /// selected instead.
    /// </summary>
    private const string CoolingNote = "Using local HotUpdate release after repeated startup failures: ";
    /// <summary>
    /// The whole note when nothing can be selected. If the server step left a warning, that comes
    /// first, followed by a semicolon and this text.
    /// </summary>
    private const string NoFallback = "no healthy HotUpdate fallback or usable APK baseline";

    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so each row of a
    /// theory has its own device, server and clean state.
    /// </summary>
    private readonly PrepareStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The missing platform folder makes this a first launch: the newer 1.0.1 on the server is not
    /// looked at and the resolver is not called. The install leaves a candidate record that names
    /// the baseline.
    /// </summary>
    [Fact]
    public void FirstLaunch_InstallsTheBaselineFromThePackageWithoutAskingAnyServer()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        _stage.Publish(_stage.Release("1.0.1"));
        var calls = new Counter();

        Prepared result = _stage.Prepare(_stage.Resolver(_stage.Root, calls));

        // A record compares its list by reference, so the result's own list is passed in; the next
        // line checks that it is empty.
        Assert.Equal(new Prepared(true, null, result.Progress), result);
        Assert.Empty(result.Progress);
        Assert.Equal(0, calls.Value);
        Assert.Empty(_stage.Server.Requests);
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.True(HotUpdateValidation.VerifyCachedFiles(baseline.Manifest, out _));
        Assert.Equal(baseline.Digest, HotUpdatePaths.ReleaseDigest(HotUpdateManifest.TryLoad(HotUpdatePaths.CandidateManifest)!));
        _stage.AssertNoStrayFiles();

        // Still a first launch for the rest of the process, although the store exists now.
        Assert.True(_stage.Prepare(_stage.Resolver(_stage.Root, calls)).Ok);
        Assert.Equal(0, calls.Value);
    }

    [Fact]
    public void NoNetwork_SelectsLocallyWithoutAskingTheResolver()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        // With the store in place this is no first launch, so the missing network is the one
        // reason left for not calling the resolver.
        _stage.NotFirstLaunch();
        _stage.Engine.Facts.NetworkReachability = NetworkReachability.NotReachable;
        var calls = new Counter();

        Prepared result = _stage.Prepare(_stage.Resolver(_stage.Root, calls));

        Assert.True(result.Ok);
        Assert.Null(result.Note);
        Assert.Equal(0, calls.Value);
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
    }

    [Fact]
    public void NewerRemote_IsDownloadedVerifiedAndReportedOnTheProgressScale()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        // Main has 200 000 bytes of its own. The two shared files, 5013 bytes together, equal the
        // packaged ones and are taken from there.
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1", mainBytes: 200_000));
        _stage.NotFirstLaunch();

        Prepared result = _stage.Prepare();

        Assert.True(result.Ok);
        Assert.Null(result.Note);
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.True(HotUpdateValidation.VerifyCachedFiles(remote.Manifest, out _));

        // 0 when the download begins, rising by bytes up to 79 at most, then the verification pass
        // over three files (80, 82, 85, 89) and 90 for the finished install.
        List<int> progress = result.Progress.ToList();
        Assert.Equal(0, progress[0]);
        Assert.Equal(new[] { 80, 82, 85, 89, 90 }, progress.SkipWhile(p => p < 80));
        Assert.All(progress.TakeWhile(p => p < 80), p => Assert.InRange(p, 0, 79));
        // The list equals its own distinct, sorted form, so the numbers rise strictly, without a
        // repeat.
        Assert.Equal(progress.Distinct().OrderBy(p => p), progress);

        // One fetch of the manifest, uncached; only the file the package lacks comes from the server.
        ServedRequest latest = Assert.Single(_stage.Server.Requests, r => r.Path == "/" + PrepareStage.LatestPath);
        Assert.StartsWith("?t=", latest.Query);
        Assert.Equal("no-cache", latest.CacheControl);
        Assert.Equal(1, _stage.Server.CountOf(PrepareStage.RemotePath(remote, PrepareStage.MainFile)));
        Assert.Equal(0, _stage.Server.CountOf(PrepareStage.RemotePath(remote, PrepareStage.CardsFile)));
        Assert.Equal(2, _stage.Server.Requests.Count);
        // The shared objects are in the store, but the baseline's own main assembly was not put
        // there, so the baseline is incomplete.
        Assert.False(HotUpdateValidation.VerifyCachedFiles(baseline.Manifest, out _));
        _stage.AssertNoStrayFiles();
    }

    [Fact]
    public void HalfOfTheBytesPresent_ReportsThirtyNineAsTheFirstDownloadBegins()
    {
        _stage.Package(_stage.Release("1.0.0"));
        // The shared files come first and are already objects: 5013 of 10026 bytes.
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1", mainBytes: 5013, mainLast: true));
        // Release 0.9 is made for its shared files: with main last, a count of 2 copies Cards and
        // the metadata image and leaves main out.
        _stage.PutObjects(_stage.Release("0.9", mainLast: true), count: 2);
        _stage.NotFirstLaunch();

        Prepared result = _stage.Prepare();

        Assert.True(result.Ok);
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
        // Cards has 3006 bytes and the metadata image 2007, together 5013 of 10026. Half of the
        // download scale of 79 is 39.5, cut to 39. The order matters: the files already present
        // have to be passed before the first download begins.
        Assert.Equal(new[] { 0, 39 }, result.Progress.Take(2));
        Assert.Equal(90, result.Progress[^1]);
    }

    /// <summary>
    /// Versions are compared as text, character by character: 9 follows 10 because '9' is above
    /// '1', and 1.9a follows 1.9 because it goes on after an equal beginning.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1")]
    [InlineData("10", "9")]
    [InlineData("1.9", "1.9a")]
    public void RemoteNewerByOrdinalOrder_IsSelected(string packaged, string published)
    {
        _stage.Package(_stage.Release(packaged));
        PackedRelease remote = _stage.Publish(_stage.Release(published));
        _stage.NotFirstLaunch();

        Assert.True(_stage.Prepare().Ok);
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
    }

    /// <summary>
    /// An equal version is not newer, and neither is 1.10 against 1.9, because '1' comes before '9'
    /// at the first difference. The remote manifest is read, but its main assembly is not fetched.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("1.9", "1.10")]
    [InlineData("1.0.1", "1.0.0")]
    public void RemoteNotNewer_GivesWayToTheBaseline(string packaged, string published)
    {
        PackedRelease baseline = _stage.Package(_stage.Release(packaged));
        // A main text of its own gives the remote another digest even at the same version, so the
        // check below can tell the two releases apart.
        PackedRelease remote = _stage.Publish(_stage.Release(published, main: "remote " + published));
        _stage.NotFirstLaunch();

        Prepared result = _stage.Prepare();

        Assert.Equal((true, (string?)null), (result.Ok, result.Note));
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(0, _stage.Server.CountOf(PrepareStage.RemotePath(remote, PrepareStage.MainFile)));
        Assert.Empty(result.Progress);
    }

    /// <summary>
    /// The packaged manifest is still valid; the missing main assembly shows up during the install.
    /// The preparation then comes back to the remote release it had passed over. The note stays
    /// null, and the trouble is told in the log.
    /// </summary>
    [Fact]
    public void RemoteNotNewer_IsInstalledWhenTheBaselineCannotBeUsed()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.0", main: "remote"));
        File.Delete(Path.Combine(_stage.Engine.Facts.PackagedFilesPath, "HotUpdate", PrepareStage.MainFile));
        _stage.NotFirstLaunch();

        Prepared result = _stage.Prepare();

        Assert.Equal((true, (string?)null), (result.Ok, result.Note));
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Contains(_stage.Logs.Messages(LogLevel.Warning), m => m.StartsWith("[HotUpdate] cannot install APK HotUpdate baseline: " + PrepareStage.MainFile + ": ", StringComparison.Ordinal));
        Assert.NotEqual(baseline.Digest, remote.Digest);
        _stage.AssertNoStrayFiles();
    }

    /// <summary>
    /// The digest is known from the manifest alone, so a quarantined release is refused before its
    /// main assembly is fetched, and the note tells why the older baseline was selected.
    /// </summary>
    [Fact]
    public void RemoteQuarantined_FallsBackToTheBaselineWithTheNote()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1"));
        _stage.NotFirstLaunch();
        _stage.PutQuarantined(remote);

        Prepared result = _stage.Prepare();

        Assert.Equal((true, "Remote HotUpdate digest is quarantined"), (result.Ok, result.Note));
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(0, _stage.Server.CountOf(PrepareStage.RemotePath(remote, PrepareStage.MainFile)));
    }

    /// <summary>
    /// There is 1.0.2 cooling on the server, 1.0.1 healthy in the store and 1.0.0 in the package:
    /// the newer of the two local releases takes the place of the cooling one. PutHealthy creates
    /// the store, so the server is asked without NotFirstLaunch.
    /// </summary>
    [Fact]
    public void CoolingRemote_IsAvoidedForAHealthyLocalRelease()
    {
        _stage.Package(_stage.Release("1.0.0"));
        PackedRelease healthy = _stage.Release("1.0.1");
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.2"));
        _stage.PutHealthy(healthy);
        _stage.PutCooling(remote);

        Prepared result = _stage.Prepare();

        Assert.Equal((true, CoolingNote + remote.Digest), (result.Ok, result.Note));
        Assert.Equal(healthy.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(0, _stage.Server.CountOf(PrepareStage.RemotePath(remote, PrepareStage.MainFile)));
        Assert.Empty(result.Progress);
        // A healthy release needs no candidate record.
        Assert.False(File.Exists(HotUpdatePaths.CandidateManifest));
    }

    /// <summary>
    /// Cooling is a preference, not a ban: with the packaged manifest gone and no healthy release
    /// in the store, the cooling remote is installed after all, and without a note.
    /// </summary>
    [Fact]
    public void CoolingRemote_IsInstalledWhenNothingLocalCanBeSelected()
    {
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.2"));
        _stage.Package(_stage.Release("1.0.0"));
        File.Delete(Path.Combine(_stage.Engine.Facts.PackagedFilesPath, "HotUpdate", "manifest.json"));
        _stage.PutCooling(remote);

        Prepared result = _stage.Prepare();

        Assert.Equal((true, (string?)null), (result.Ok, result.Note));
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Contains("[HotUpdate] unusable APK manifest: Missing HotUpdate manifest", _stage.Logs.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The remote has the baseline's version, so it gives way to the baseline. That one is cooling,
    /// so the choice goes on to the healthy 1.0.1 although it is older. The note therefore names
    /// the baseline's digest, and the baseline is not installed.
    /// </summary>
    [Fact]
    public void CoolingBaseline_ForARemoteThatIsNotNewer_SelectsTheOlderHealthyRelease()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.5"));
        PackedRelease healthy = _stage.Release("1.0.1");
        _stage.Publish(_stage.Release("1.0.5", main: "remote"));
        _stage.PutHealthy(healthy);
        _stage.PutCooling(baseline);

        Prepared result = _stage.Prepare();

        Assert.Equal((true, CoolingNote + baseline.Digest), (result.Ok, result.Note));
        Assert.Equal(healthy.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.False(HotUpdateValidation.VerifyCachedFiles(baseline.Manifest, out _));
    }

    /// <summary>
    /// Text order decides here as well: 2 comes after 10 and is taken, 1.10 comes before 1.9 and is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("10", "2", true)]
    [InlineData("1.9", "1.10", false)]
    public void HealthyLocalRelease_IsTakenOverTheBaselineOnlyWhenNewer(string packaged, string local, bool taken)
    {
        PackedRelease baseline = _stage.Package(_stage.Release(packaged));
        PackedRelease healthy = _stage.Release(local);
        _stage.PutHealthy(healthy);
        _stage.Engine.Facts.NetworkReachability = NetworkReachability.NotReachable;

        Prepared result = _stage.Prepare();

        Assert.Equal((true, (string?)null), (result.Ok, result.Note));
        Assert.Equal(taken ? healthy.Digest : baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        // A newer healthy release is taken without touching the baseline's files.
        Assert.Equal(!taken, HotUpdateValidation.VerifyCachedFiles(baseline.Manifest, out _));
    }

    /// <summary>
    /// The baseline is quarantined and so ruled out, while the healthy release is merely cooling. A
    /// cooling release is still better than none, so it is selected, and without a note.
    /// </summary>
    [Fact]
    public void CoolingHealthyRelease_IsTheLastResort()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        PackedRelease healthy = _stage.Release("1.0.1");
        _stage.PutHealthy(healthy);
        _stage.PutCooling(healthy);
        _stage.PutQuarantined(baseline);
        _stage.Engine.Facts.NetworkReachability = NetworkReachability.NotReachable;

        Prepared result = _stage.Prepare();

        Assert.Equal((true, (string?)null), (result.Ok, result.Note));
        Assert.Equal(healthy.Digest, HotUpdateManager.SelectedReleaseDigest);
    }

    /// <summary>
    /// An attempt record of another process that is still there means that start did not finish.
    /// The preparation then stays local although 1.0.1 is published, and the record is gone
    /// afterwards.
    /// </summary>
    [Fact]
    public void RecoveryStart_SelectsLocallyWithoutAskingTheResolver()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        _stage.Publish(_stage.Release("1.0.1"));
        _stage.PutUnfinishedAttempt(baseline);
        var calls = new Counter();

        Prepared result = _stage.Prepare(_stage.Resolver(_stage.Root, calls));

        Assert.Equal((true, "Recovering a prior HotUpdate startup without a remote update"), (result.Ok, result.Note));
        Assert.Equal(0, calls.Value);
        Assert.Empty(_stage.Server.Requests);
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.False(File.Exists(Path.Combine(HotUpdatePaths.Root, "startup-attempt.json")));
    }

    /// <summary>
    /// There is no Restart between the two calls, so the selection is still held. The same root
    /// brings it back once its objects verify: no request and no progress.
    /// </summary>
    [Fact]
    public void SameRoot_ReusesTheSelectionAfterVerifyingIt()
    {
        _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1"));
        _stage.NotFirstLaunch();
        Prepared first = _stage.Prepare();
        Assert.Equal((true, (string?)null), (first.Ok, first.Note));
        int served = _stage.Server.Requests.Count;

        Prepared again = _stage.Prepare();

        Assert.Equal((true, (string?)null), (again.Ok, again.Note));
        Assert.Empty(again.Progress);
        Assert.Equal(served, _stage.Server.Requests.Count);
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
    }

    /// <summary>
    /// Entry 0 is the main assembly, the one file that has no equal in the package. Its damage
    /// makes the held selection void, so the manifest is fetched a second time and the object is
    /// restored.
    /// </summary>
    [Fact]
    public void SameRoot_WithADamagedObject_SelectsAnew()
    {
        _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1"));
        _stage.NotFirstLaunch();
        Assert.True(_stage.Prepare().Ok);
        File.WriteAllText(HotUpdatePaths.ObjectPath(remote.Manifest.files![0]!), "damaged");

        Prepared again = _stage.Prepare();

        Assert.Equal((true, (string?)null), (again.Ok, again.Note));
        Assert.Equal(2, _stage.Server.CountOf(PrepareStage.LatestPath));
        Assert.True(HotUpdateValidation.VerifyCachedFiles(remote.Manifest, out _));
    }

    /// <summary>
    /// The outcome is held together with its warning, so the second call gives the first one's note
    /// without a new fetch. The count of 1 also shows that a 500 for the manifest is not retried.
    /// </summary>
    [Fact]
    public void SameRoot_AfterAWarning_RepeatsTheWarningWithoutAskingTheServer()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        _stage.Publish(_stage.Release("1.0.1"));
        _stage.Server.AddFault(PrepareStage.LatestPath, FileFault.Status(500));
        _stage.NotFirstLaunch();
        Prepared first = _stage.Prepare();

        Prepared again = _stage.Prepare();

        Assert.True(first.Ok);
        Assert.EndsWith(" / http=500", first.Note);
        Assert.Equal((true, first.Note), (again.Ok, again.Note));
        Assert.Equal(1, _stage.Server.CountOf(PrepareStage.LatestPath));
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
    }

    /// <summary>
    /// A selection is held for the root it was made with. Another root is asked for its own
    /// latest.json, and the 1.0.2 found there replaces the 1.0.1 selected before.
    /// </summary>
    [Fact]
    public void AnotherRoot_MakesAFullServerSelection()
    {
        _stage.Package(_stage.Release("1.0.0"));
        _stage.Publish(_stage.Release("1.0.1"));
        PackedRelease other = _stage.Release("1.0.2");
        other.WriteServer(_stage.Server.LocalPath("other/8.6.1"));
        _stage.NotFirstLaunch();
        Assert.True(_stage.Prepare().Ok);
        Prepared hosted = null!;

        // A hosted preparation takes the root itself instead of a resolver.
        _stage.Start(HotUpdateManager.PrepareHosted(_stage.Server.Url("other"), (ok, note) => hosted = new Prepared(ok, note, Array.Empty<int>()), null));
        _stage.RunUntil(() => hosted != null);

        Assert.Equal((true, (string?)null), (hosted.Ok, hosted.Note));
        Assert.Equal(other.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(1, _stage.Server.CountOf("other/8.6.1/latest.json"));
    }

    /// <summary>
    /// A row pairs a fault with a text that the note must contain. The first three kinds of bad
    /// content end in the same hash and size message; the slow body leaves the status after http=
    /// open.
    /// </summary>
    public static TheoryData<string, string> FileFaults => new()
    {
        { "wrong bytes", "File hash/size mismatch" },
        { "truncated", "File hash/size mismatch" },
        { "changed after the manifest", "File hash/size mismatch" },
        { "404", "HTTP/1.1 404 Not Found / http=404" },
        { "500", "HTTP/1.1 500 Internal Server Error / http=500" },
        { "redirect", "Redirect not followed: HTTP 302 / http=302" },
        { "slow body", "Request timeout / http=" },
        { "reset mid-body", "" },
    };

    /// <summary>
    /// One broken file spoils the newer release as a whole: the note starts with the failing
    /// entry's name and the baseline is selected. Nothing of the broken download may stay in
    /// staging or enter the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileFaults))]
    public void FileFault_EndsInTheEntrysNoteAndTheBaseline(string fault, string noteText)
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1", mainBytes: 100_000));
        string path = PrepareStage.RemotePath(remote, PrepareStage.MainFile);
        _stage.Server.AddFault(path, Fault(fault, _stage.Server.Url("elsewhere")));
        _stage.NotFirstLaunch();

        Prepared result;
        // The transfers happen inside Prepare, so the scope has to enclose the whole run. Its
        // short timeout is what ends the slow body.
        using (HotUpdateManager.UseTransferSettingsForTests(QuickSettings()))
        {
            result = _stage.Prepare();
        }

        Assert.True(result.Ok);
        Assert.StartsWith(PrepareStage.MainFile + ": ", result.Note);
        Assert.Contains(noteText, result.Note);
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        // Every try failed: the retry count of the settings gives two.
        Assert.Equal(2, _stage.Server.CountOf(path));
        Assert.True(HotUpdateValidation.VerifyCachedFiles(baseline.Manifest, out _));
        _stage.AssertNoStrayFiles();
    }

    /// <summary>
    /// Here the second text is the whole note, compared for equality.
    /// </summary>
    public static TheoryData<string, string> ManifestFaults => new()
    {
        { "404", "HTTP/1.1 404 Not Found / http=404" },
        { "redirect", "Redirect not followed: HTTP 302 / http=302" },
        { "not a manifest", "Cannot parse remote manifest" },
        { "other package", "Manifest baseId mismatch" },
    };

    /// <summary>
    /// The manifest is asked for once: the single request shows both that a failure is not retried
    /// and that a redirect is not followed to its target.
    /// </summary>
    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void ManifestFault_EndsInTheNoteAndTheBaseline(string fault, string note)
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1"));
        // The last arm serves a manifest that still parses but has another base id than the
        // package, so it fails the comparison and not the parser.
        _stage.Server.AddFault(PrepareStage.LatestPath, fault switch
        {
            "404" => FileFault.Status(404),
            "redirect" => FileFault.Redirect(_stage.Server.Url("elsewhere/latest.json")),
            "not a manifest" => FileFault.Replace(Encoding.UTF8.GetBytes("<html>maintenance</html>")),
            _ => FileFault.Replace(Encoding.UTF8.GetBytes(remote.Manifest.ToJson().Replace(ReleaseDraft.DefaultBaseId, new string('e', 64)))),
        });
        _stage.NotFirstLaunch();

        Prepared result = _stage.Prepare();

        Assert.Equal((true, note), (result.Ok, result.Note));
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Single(_stage.Server.Requests);
        _stage.AssertNoStrayFiles();
    }

    /// <summary>
    /// Four ways to end without a usable root: the resolver throws, its task throws, it neither
    /// calls back nor returns a task, or it gives an http address where https is required. The
    /// result is a warning and not a failure, since the baseline can still be selected.
    /// </summary>
    [Theory]
    [InlineData("throws", "resolver down")]
    [InlineData("task throws", "resolver task down")]
    [InlineData("nothing", "Missing or invalid server res_where")]
    [InlineData("http", "Missing or invalid server res_where")]
    public void ResolverWithoutAUsableRoot_GivesTheWarningAndTheBaseline(string kind, string note)
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        _stage.NotFirstLaunch();
        // Returning null means there is no task to wait for. In the second arm the callback does
        // get a good root, but the task fails afterwards, and the failure is what counts.
        HotUpdateRootResolver resolver = kind switch
        {
            "throws" => (_, _) => throw new InvalidOperationException("resolver down"),
            "task throws" => (_, callback) => Failing(callback, _stage.Root),
            "nothing" => (_, _) => null,
            _ => (_, callback) =>
            {
                callback("http://127.0.0.1:" + _stage.Server.Port + "/cdn");
                return null;
            },
        };

        Prepared result = _stage.Prepare(resolver);

        Assert.Equal((true, note), (result.Ok, result.Note));
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Empty(_stage.Server.Requests);
    }

    [Fact]
    public void ResolverTask_HandsBackTheRootAfterWaiting()
    {
        _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1"));
        _stage.NotFirstLaunch();

        // The root arrives two frames late, so the preparation has to go on running the returned
        // task before it judges the root.
        Prepared result = _stage.Prepare((_, callback) => Resolving(callback, _stage.Root));

        Assert.Equal((true, (string?)null), (result.Ok, result.Note));
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
    }

    /// <summary>
    /// The first run has a warning from the server step, which goes in front of the reason; the
    /// second, without network, has none. A failed run leaves no selection to reuse, so the second
    /// decides anew and does not repeat the 404.
    /// </summary>
    [Fact]
    public void NothingSelectable_FailsWithTheWarningInFront()
    {
        _stage.NotFirstLaunch();
        _stage.Package(_stage.Release("1.0.0"));
        File.Delete(Path.Combine(_stage.Engine.Facts.PackagedFilesPath, "HotUpdate", "manifest.json"));
        _stage.Server.AddFault(PrepareStage.LatestPath, FileFault.Status(404));

        Prepared withWarning = _stage.Prepare();
        _stage.Engine.Facts.NetworkReachability = NetworkReachability.NotReachable;
        Prepared without = _stage.Prepare();

        Assert.Equal((false, "HTTP/1.1 404 Not Found / http=404; " + NoFallback), (withWarning.Ok, withWarning.Note));
        Assert.Equal((false, NoFallback), (without.Ok, without.Note));
        Assert.False(HotUpdateManager.IsPrepared);
        Assert.Contains("[HotUpdate] unusable APK manifest: Missing HotUpdate manifest", _stage.Logs.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A failure of the ledger is not treated like a release that cannot be used: the preparation
    /// ends with the failure's own message instead of trying the next choice, and the selection of
    /// the first run is gone too.
    /// </summary>
    [Fact]
    public void LedgerFailureInTheLocalSelection_EndsThePreparationWithItsMessage()
    {
        _stage.Package(_stage.Release("1.0.0"));
        _stage.Engine.Facts.NetworkReachability = NetworkReachability.NotReachable;
        Assert.True(_stage.Prepare().Ok);
        _stage.PutHealthy(_stage.Release("1.0.1"));
        // The ledger cannot clear the candidate record of the healthy release it is about to select.
        File.Delete(HotUpdatePaths.CandidateManifest);
        // A folder in the place of the record makes the ledger's file work fail. The first run
        // wrote a file there, which has to go before the folder can take its name.
        Directory.CreateDirectory(HotUpdatePaths.CandidateManifest);

        Prepared result = _stage.Prepare();

        Assert.False(result.Ok);
        Assert.False(string.IsNullOrEmpty(result.Note));
        // The wording comes from the failure itself, so the test checks that there is a message
        // and that it is not the usual reason.
        Assert.DoesNotContain(NoFallback, result.Note);
        Assert.False(HotUpdateManager.IsPrepared);
        Assert.Contains(_stage.Logs.Messages(LogLevel.Warning), m => m.StartsWith("[HotUpdate] ", StringComparison.Ordinal) && m.Contains(result.Note!, StringComparison.Ordinal));
    }

    /// <summary>
    /// Release makes the files, and Package puts them into the package: until then the build
    /// information is missing. That failure is not remembered, so the next preparation in the same
    /// process finds the file.
    /// </summary>
    [Fact]
    public void MissingBuildInfo_FailsAndIsReadAgainByTheNextPreparation()
    {
        PackedRelease baseline = _stage.Release("1.0.0");

        Prepared missing = _stage.Prepare();
        _stage.Package(baseline);
        Prepared then = _stage.Prepare();

        Assert.Equal((false, "Missing CorvalendBuildinfo.json"), (missing.Ok, missing.Note));
        Assert.Equal((true, (string?)null), (then.Ok, then.Note));
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
    }

    /// <summary>
    /// The application version names a folder below the platform root, where two dots would lead to
    /// the parent folder, so the preparation fails before it selects anything.
    /// </summary>
    [Fact]
    public void UnsafeAppVersion_FailsTheFirstRunWork()
    {
        _stage.Package(_stage.Release("1.0.0"));
        // The application version is held once read, so it is cleared before the second Java side
        // is entered. That inner scope closes at the end of the method, before Dispose closes the
        // stage's own.
        HotUpdateConfig.ResetAppVersionForTests();
        using var vm = Tavro.Android.JavaVM.Enter(new Tavro.Android.JavaVM(new Tavro.Android.AndroidDeviceProfile { VersionName = ".." }));

        Prepared result = _stage.Prepare();

        Assert.Equal((false, "Unsafe APK appVersion"), (result.Ok, result.Note));
    }

    /// <summary>
    /// Half a file under a random folder name stands for a download that an earlier process did not
    /// finish. No preparation of this process owns it, so it can be removed.
    /// </summary>
    [Fact]
    public void AbandonedStaging_IsSweptByTheFirstRunWork()
    {
        _stage.Package(_stage.Release("1.0.0"));
        string abandoned = Path.Combine(HotUpdatePaths.Root, "staging", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(abandoned);
        File.WriteAllText(Path.Combine(abandoned, PrepareStage.MainFile), "half");

        Assert.True(_stage.Prepare().Ok);

        Assert.False(Directory.Exists(abandoned));
        _stage.AssertNoStrayFiles();
    }

    /// <summary>
    /// Both are started before a frame runs. The second waits for its turn and then meets the same
    /// root, so it reuses the selection just made: one manifest fetch serves both.
    /// </summary>
    [Fact]
    public void TwoPreparationsInOneFrame_RunOneAfterTheOther()
    {
        _stage.Package(_stage.Release("1.0.0"));
        _stage.Publish(_stage.Release("1.0.1"));
        _stage.NotFirstLaunch();
        var order = new List<string>();
        int secondReportedAt = -1;

        _stage.Start(HotUpdateManager.PrepareForStartup(_stage.Resolver(_stage.Root, new Counter()), (ok, note) => order.Add("first " + ok + " " + note), null));
        _stage.Start(HotUpdateManager.PrepareHosted(_stage.Root, (ok, note) =>
        {
            order.Add("second " + ok + " " + note);
            secondReportedAt = _stage.Engine.FrameCount;
        }, null));
        int started = _stage.Engine.FrameCount;
        _stage.RunUntil(() => order.Count == 2);

        // The blank at the end stands before a null note, which adds no text.
        Assert.Equal(new[] { "first True ", "second True " }, order);
        // Started in the same frame, the second reported in a later one, so it did wait for its
        // turn.
        Assert.True(secondReportedAt > started);
        Assert.Equal(1, _stage.Server.CountOf(PrepareStage.LatestPath));
    }

    /// <summary>
    /// Once an attempt has begun the selection stays as it is: a further preparation reports
    /// success in its first step, which Start runs at once, so no frame is needed and neither the
    /// resolver nor the progress callback is called.
    /// </summary>
    [Fact]
    public void AfterTheAttemptBegan_EveryPreparationSucceedsAtOnce()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        Assert.True(_stage.Prepare().Ok);
        Assert.True(HotUpdateManager.TryGetSelectedPackage(HotUpdatePaths.Root, out HotUpdateManifest? selected, out string? error), error);
        HotUpdateStartupHealth ledger = HotUpdateManager.BeginStartupAttempt(selected!);
        var calls = new Counter();
        var reports = new List<int>();
        (bool, string?)? done = null;

        _stage.Start(HotUpdateManager.PrepareForStartup(_stage.Resolver(_stage.Root, calls), (ok, note) => done = (ok, note), reports.Add));

        Assert.Equal((true, (string?)null), done);
        Assert.Equal(0, calls.Value);
        Assert.Empty(reports);
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(baseline.Digest, ledger.ReadAttempt()!.digest);
    }

    /// <summary>
    /// An iterator method runs none of its body when it is called, so the argument check shows at
    /// the first MoveNext and not at the call.
    /// </summary>
    [Fact]
    public void MissingCompletion_IsRefusedAtTheFirstAdvance()
    {
        IEnumerator task = HotUpdateManager.PrepareForStartup(null, null!, null);

        var failure = Assert.Throws<ArgumentNullException>(() => task.MoveNext());
        Assert.Equal("onDone", failure.ParamName);
    }

    /// <summary>
    /// The test walks through the refusals in turn: nothing prepared, another root, a quarantined
    /// digest.
    /// </summary>
    [Fact]
    public void SelectedPackage_IsCheckedBeforeTheLoaderTakesIt()
    {
        Assert.False(HotUpdateManager.TryGetSelectedPackage(HotUpdatePaths.Root, out HotUpdateManifest? none, out string? error));
        Assert.Equal("HotUpdate package has not been prepared", error);
        Assert.Null(none);

        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        Assert.True(_stage.Prepare().Ok);

        // The manifest is handed out along with the error, so a non-null out value does not mean
        // success; the returned bool does.
        Assert.False(HotUpdateManager.TryGetSelectedPackage(Path.Combine(HotUpdatePaths.PlatformRoot, "2.0.0"), out HotUpdateManifest? other, out error));
        Assert.Equal("HotUpdate cache root mismatch", error);
        Assert.Equal(baseline.Digest, HotUpdatePaths.ReleaseDigest(other!));

        _stage.PutQuarantined(baseline);
        // The dot at the end names the same folder in other text. The error speaks of the
        // quarantine, so the roots matched as paths, and a quarantine made after the selection is
        // still noticed.
        Assert.False(HotUpdateManager.TryGetSelectedPackage(Path.Combine(HotUpdatePaths.Root, "."), out _, out error));
        Assert.Equal("Selected HotUpdate release digest is quarantined", error);
    }

    /// <summary>
    /// Releases are compared by content and not by reference: a copy read back from JSON has the
    /// same digest and is accepted. The refusal of 1.0.1 just before leaves the selection usable.
    /// </summary>
    [Fact]
    public void BeginStartupAttempt_RefusesAnotherRelease_AndAcceptsAnEqualCopy()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        // Nothing is prepared yet, so even the right manifest is refused.
        Assert.Throws<InvalidOperationException>(() => HotUpdateManager.BeginStartupAttempt(baseline.Manifest));
        Assert.True(_stage.Prepare().Ok);

        var refused = Assert.Throws<InvalidOperationException>(() => HotUpdateManager.BeginStartupAttempt(_stage.Release("1.0.1").Manifest));
        HotUpdateManifest copy = HotUpdateManifest.FromJson(baseline.Manifest.ToJson())!;
        HotUpdateStartupHealth ledger = HotUpdateManager.BeginStartupAttempt(copy);

        Assert.Equal("Selected HotUpdate package changed before startup", refused.Message);
        Assert.Equal(baseline.Digest, ledger.ReadAttempt()!.digest);
    }

    /// <summary>
    /// A running preparation may replace the selection, so a package taken before it began is not
    /// accepted meanwhile, although its files are unchanged.
    /// </summary>
    [Fact]
    public void BeginStartupAttempt_IsRefusedWhileAPreparationRuns()
    {
        _stage.Package(_stage.Release("1.0.0"));
        _stage.Publish(_stage.Release("1.0.1"));
        _stage.NotFirstLaunch();
        Assert.True(_stage.Prepare().Ok);
        Assert.True(HotUpdateManager.TryGetSelectedPackage(HotUpdatePaths.Root, out HotUpdateManifest? selected, out _));
        bool done = false;

        // The hosted preparation waits on the manifest fetch over the network.
        _stage.Start(HotUpdateManager.PrepareHosted(_stage.Server.Url("elsewhere"), (_, _) => done = true, null));
        var refused = Assert.Throws<InvalidOperationException>(() => HotUpdateManager.BeginStartupAttempt(selected!));
        // Runs the preparation to its report, whatever the outcome, so that it is not in flight
        // when the stage shuts the server down.
        _stage.RunUntil(() => done);

        Assert.Equal("Selected HotUpdate package changed before startup", refused.Message);
    }

    /// <summary>
    /// Stopping the host has to release the turn as well, or the next Prepare would wait until it
    /// gives up. The host object is gone at the end even in the rows that merely deactivate it or
    /// destroy its component.
    /// </summary>
    [Theory]
    [InlineData("object destroyed")]
    [InlineData("object deactivated")]
    [InlineData("component destroyed")]
    [InlineData("component disabled, then object destroyed")]
    [InlineData("component disabled, then object deactivated")]
    public void HostedPreparation_StoppedByItsHost_ReportsNothing_AndTheNextPreparationRuns(string how)
    {
        _stage.Package(_stage.Release("1.0.0"));
        _stage.Publish(_stage.Release("1.0.1"));
        _stage.NotFirstLaunch();
        int reports = 0;

        HotUpdateBootstrap.PrepareHostedHotUpdate(_stage.Root, _ => reports++);
        SceneObject? host = _stage.Engine.Scenes.FindActive("HostedHotUpdateCheck");
        Assert.NotNull(host);
        HotUpdateManager runner = host.GetComponent<HotUpdateManager>()!;
        // Disabling alone does not stop the task, as the next test shows; these rows check that a
        // stop after it still takes effect.
        if (how.StartsWith("component disabled", StringComparison.Ordinal)) runner.Enabled = false;
        if (how.EndsWith("object destroyed", StringComparison.Ordinal)) EngineObject.Destroy(host);
        if (how.EndsWith("object deactivated", StringComparison.Ordinal)) host.SetActive(false);
        if (how == "component destroyed") EngineObject.Destroy(runner);

        Assert.True(_stage.Prepare().Ok);
        Assert.False(EngineObject.IsAlive(host));
        Assert.Equal(0, reports);
    }

    [Fact]
    public void HostedPreparation_HostComponentDisabled_RunsOnToItsReport()
    {
        // The engine goes on running a disabled component's tasks, so the check goes on as well.
        _stage.Package(_stage.Release("1.0.0"));
        _stage.Publish(_stage.Release("1.0.1"));
        _stage.NotFirstLaunch();
        var reports = new List<bool>();

        HotUpdateBootstrap.PrepareHostedHotUpdate(_stage.Root, reports.Add);
        SceneObject host = _stage.Engine.Scenes.FindActive("HostedHotUpdateCheck")!;
        host.GetComponent<HotUpdateManager>()!.Enabled = false;
        _stage.RunUntil(() => reports.Count > 0);

        Assert.Equal(new[] { true }, reports);
        // A check that has reported leaves no host object behind.
        Assert.False(EngineObject.IsAlive(host));
    }

    [Fact]
    public void LegacyCopies_OfAnotherApplicationVersion_SpareTheDownload()
    {
        _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1"));
        string olderRoot = Path.Combine(HotUpdatePaths.PlatformRoot, "0.9.0");
        // Same version and default text as the remote, so the two releases have the same file
        // contents.
        PackedRelease older = _stage.Release("1.0.1");
        // A release confirmed under the older application version, whose files lie in its legacy folder.
        _stage.PutHealthy(older, olderRoot);
        string legacy = HotUpdatePaths.ReleaseDirectory(olderRoot, older.Manifest);
        Directory.CreateDirectory(legacy);
        foreach (ReleaseFile file in remote.Files)
        {
            File.Copy(file.SourcePath, Path.Combine(legacy, file.Name));
        }

        // PutHealthy also filled the object store, which would spare the download by itself.
        // Clearing it leaves the legacy folder as the one local place that has this main assembly.
        Directory.Delete(HotUpdatePaths.ObjectDirectory, recursive: true);

        Prepared result = _stage.Prepare();

        Assert.Equal((true, (string?)null), (result.Ok, result.Note));
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(0, _stage.Server.CountOf(PrepareStage.RemotePath(remote, PrepareStage.MainFile)));
        Assert.Empty(result.Progress);
        _stage.AssertNoStrayFiles();
    }

    /// <summary>
    /// One retry makes 1 + 1 = 2 tries for a failing file, and a timeout of one second keeps a
    /// hanging body short.
    /// </summary>
    private static HotUpdateBootstrapConfig QuickSettings() => HotUpdateBootstrapConfig.Read(
        "{\"schema\":1,\"profile\":\"test\",\"downloadTimeoutSeconds\":1,\"downloadRetryCount\":1}", allowLegacy: true);

    /// <summary>
    /// An unknown name throws, so a misspelt row fails instead of running without a fault. The
    /// second argument matters to the redirect alone.
    /// </summary>
    private static FileFault Fault(string name, string elsewhere) => name switch
    {
        "wrong bytes" => FileFault.WrongBytes(),
        "truncated" => FileFault.Truncate(),
        "changed after the manifest" => FileFault.Replace(Encoding.UTF8.GetBytes("a newer build of the file")),
        "404" => FileFault.Status(404),
        "500" => FileFault.Status(500),
        "redirect" => FileFault.Redirect(elsewhere),
        "slow body" => FileFault.SlowBody(),
        "reset mid-body" => FileFault.ResetMidBody(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The callback comes at the third advance, after two frame waits.
    /// </summary>
    private static IEnumerator Resolving(Action<string?> callback, string root)
    {
        yield return null;
        yield return null;
        callback(root);
    }

    /// <summary>
    /// Gives a usable root at the first advance and throws at the second, so the root is already
    /// known when the failure arrives.
    /// </summary>
    private static IEnumerator Failing(Action<string?> callback, string root)
    {
        callback(root);
        yield return null;
        throw new InvalidOperationException("resolver task down");
    }
}
