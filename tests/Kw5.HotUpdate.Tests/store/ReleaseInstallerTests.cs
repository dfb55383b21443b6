/*
 * Checks how a release's files reach the object store: from objects already there, from the
 * package or from the file server. Some tests run a preparation through PrepareStage and then look
 * at the selected digest, the requests the server counted, the log and the folders. The others
 * call the installer or the verification pass themselves: Drive advances the pass by hand and
 * counts its frame waits, over manifests whose files ObjectsOnly has written to the store.
 * HotUpdatePaths and HotUpdateManager are static, so the stage must exist before a helper uses
 * them.
 */
using System.Collections;
using System.Text;
using ReleasePacker;
using Tavro.Core;
using TestServers;

namespace Kw5.HotUpdate.Tests.Store;

/// <summary>
/// The installer's sources, skips, verification pass and clean-up, seen through preparations on a
/// headless engine and, where the pass itself is the subject, driven directly.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ReleaseInstallerTests : IDisposable
{
    private readonly PrepareStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// With the objects in place the install does its whole work inside the first MoveNext, which
    /// returns false: by then onDone was called, without progress and without a staging folder.
    /// </summary>
    [Fact]
    public void Install_OfAReleaseWhoseObjectsAllVerify_EndsInItsFirstStep()
    {
        PackedRelease release = _stage.Release("1.0.0");
        _stage.PutObjects(release);
        var reports = new List<int>();
        (bool, string?)? done = null;

        IEnumerator install = HotUpdateManager.InstallRelease(release.Manifest, _stage.Root, (ok, note) => done = (ok, note), reports.Add);

        Assert.False(install.MoveNext());
        Assert.Equal((true, (string?)null), done);
        Assert.Empty(reports);
        Assert.False(Directory.Exists(Path.Combine(HotUpdatePaths.Root, "staging")));
    }

    /// <summary>
    /// The expected numbers fit 79 + 10 * done / count in whole numbers. With 3 files that gives
    /// 82, 85 and 89; with 20 files the first gives 79, one below the opening 80, so the scale may
    /// step back once in a long manifest.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 80, 82, 85, 89 })]
    [InlineData(20, new[] { 80, 79, 80, 80, 81, 81, 82, 82, 83, 83, 84, 84, 85, 85, 86, 86, 87, 87, 88, 88, 89 })]
    public void VerificationPass_ReportsEightyThenEachFile(int count, int[] expected)
    {
        HotUpdateManifest manifest = ObjectsOnly(count);
        var reports = new List<int>();
        (bool, string?)? done = null;

        int frames = Drive(HotUpdateManager.VerifyReleaseFiles(manifest, reports.Add, (ok, note) => done = (ok, note)));

        Assert.Equal(expected, reports);
        Assert.Equal((true, (string?)null), done);
        // One frame after 80 so that it is drawn; the clock stands still, so no other wait.
        Assert.Equal(1, frames);
    }

    [Fact]
    public void VerificationPass_WaitsAFrameWheneverTheLoadingScreenIsDue()
    {
        HotUpdateManifest manifest = ObjectsOnly(4);
        // Each report takes 0.03 s of real time: a frame is due after every second file.
        int frames = Drive(HotUpdateManager.VerifyReleaseFiles(manifest, _ => _stage.Clock.Advance(0.03f), (_, _) => { }));

        // One wait after the opening 80, one after file 2 and one after file 4. Drive does not
        // step the engine, so the reports alone move the clock: 0.03 s is not yet enough for a
        // wait, 0.06 s is.
        Assert.Equal(3, frames);
    }

    /// <summary>
    /// Without a progress callback there is no 80 to be drawn, so the pass does not yield and Drive
    /// counts 0 frames.
    /// </summary>
    [Fact]
    public void VerificationPass_WithoutProgress_RunsInOneStepAndNamesTheFirstBadEntry()
    {
        HotUpdateManifest manifest = ObjectsOnly(3);
        File.WriteAllText(HotUpdatePaths.ObjectPath(manifest.files![1]!), "changed");
        (bool, string?)? done = null;
        (bool, string?)? missing = null;

        Assert.Equal(0, Drive(HotUpdateManager.VerifyReleaseFiles(manifest, null, (ok, note) => done = (ok, note))));
        Drive(HotUpdateManager.VerifyReleaseFiles(null, null, (ok, note) => missing = (ok, note)));
        manifest.files[1] = null;
        Drive(HotUpdateManager.VerifyReleaseFiles(manifest, null, (ok, note) => done = (ok, note)));

        Assert.Equal((false, "Missing file manifest"), missing);
        Assert.Equal((false, "Assembly verification failed: null"), done);
    }

    /// <summary>
    /// The faults are listed in the order they are made, not by index. In the third row entries 31,
    /// 5 and 2 are bad and the pass has to stop at 2: the note names File2, and the reports are the
    /// opening 80, file 0 and file 1, three in all.
    /// </summary>
    [Theory]
    [InlineData(40, "damaged 37", "File37.dll.bytes")]
    [InlineData(40, "missing 39", "File39.dll.bytes")]
    [InlineData(40, "damaged 31, missing 5, damaged 2", "File2.dll.bytes")]
    [InlineData(40, "unsafe 20, damaged 21, null 30", "../x")]
    [InlineData(40, "null 12, damaged 3", "File3.dll.bytes")]
    [InlineData(40, "null 3, damaged 12", "null")]
    [InlineData(40, "", null)]
    public void VerificationPass_HashedAhead_NamesTheFirstBadEntryInManifestOrder(int count, string faults, string? first)
    {
        HotUpdateManifest manifest = ObjectsOnly(count);
        foreach (string fault in faults.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = fault.Split(' ');
            int index = int.Parse(parts[1]);
            HotUpdateFileInfo file = manifest.files![index]!;
            switch (parts[0])
            {
                case "damaged":
                    // Zeros of the same length keep the size right, so the hash is what gives the
                    // damage away.
                    File.WriteAllBytes(HotUpdatePaths.ObjectPath(file), new byte[new FileInfo(HotUpdatePaths.ObjectPath(file)).Length]);
                    break;
                case "missing":
                    File.Delete(HotUpdatePaths.ObjectPath(file));
                    break;
                case "unsafe":
                    // The object stays whole; the entry fails by its name, which the note repeats.
                    file.name = "../x";
                    break;
                default:
                    manifest.files[index] = null;
                    break;
            }
        }

        var reports = new List<int>();
        (bool, string?)? done = null;
        Drive(HotUpdateManager.VerifyReleaseFiles(manifest, reports.Add, (ok, note) => done = (ok, note)));

        Assert.Equal(first == null ? (true, null) : (false, "Assembly verification failed: " + first), done);
        // One report per entry before the first bad one: the pass went through them in order.
        int good = first == null ? count : manifest.files!.FindIndex(f => f == null ? first == "null" : f.name == first);
        Assert.Equal(1 + good, reports.Count);
    }

    /// <summary>
    /// The platform folder does not exist yet, so this is a first launch and the server is not
    /// asked. Main is committed to the store before Cards fails, and what was committed is not
    /// taken back.
    /// </summary>
    [Fact]
    public void BaselineWithADamagedPackagedFile_FailsWithoutAnyDownload()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        string packaged = Path.Combine(_stage.Engine.Facts.PackagedFilesPath, "HotUpdate", PrepareStage.CardsFile);
        File.WriteAllBytes(packaged, new byte[new FileInfo(packaged).Length]);

        Prepared result = _stage.Prepare();

        Assert.Equal((false, "no healthy HotUpdate fallback or usable APK baseline"), (result.Ok, result.Note));
        Assert.Contains("[HotUpdate] cannot install APK HotUpdate baseline: " + PrepareStage.CardsFile + ": Bundled baseline hash/size mismatch", _stage.Logs.Messages(LogLevel.Warning));
        Assert.Empty(_stage.Server.Requests);
        // The main assembly came first and verified: it stays in the store.
        Assert.True(HotUpdateValidation.VerifyFile(HotUpdatePaths.ObjectPath(baseline.Manifest.files![0]!), baseline.Manifest.files[0]));
        _stage.AssertNoStrayFiles();
    }

    /// <summary>
    /// Sameness is judged by the entry: the hash without regard to case, the name and the size as
    /// exact text. So 03006 differs from 3006 although the number is equal, and the file is then
    /// fetched from the server.
    /// </summary>
    [Theory]
    [InlineData("sha256 case", false)]
    [InlineData("name case", true)]
    [InlineData("size text", true)]
    public void RemoteEntry_ComesFromThePackageOnlyWhenItIsTheSame(string difference, bool downloaded)
    {
        _stage.Package(_stage.Release("1.0.0"));
        // The same files as the baseline under a newer version; one entry written differently.
        PackedRelease remote = _stage.Release("1.0.1", main: "1.0.0");
        // Main has the text and length of the baseline's, so Cards is the one entry that differs.
        // It is changed before Publish so that the served manifest carries the change.
        HotUpdateFileInfo cards = remote.Manifest.files![1]!;
        string serverName = cards.name!;
        switch (difference)
        {
            case "sha256 case":
                cards.sha256 = cards.sha256!.ToUpperInvariant();
                break;
            case "name case":
                cards.name = serverName = "cards.dll.bytes";
                break;
            default:
                cards.size = "0" + cards.size;
                break;
        }

        _stage.Publish(remote);
        File.Copy(remote.Files[1].SourcePath, _stage.Server.LocalPath(PrepareStage.RemotePath(remote, serverName)), overwrite: true);
        _stage.NotFirstLaunch();

        Prepared result = _stage.Prepare();

        Assert.Equal((true, (string?)null), (result.Ok, result.Note));
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(downloaded ? 1 : 0, _stage.Server.CountOf(PrepareStage.RemotePath(remote, serverName)));
        Assert.Equal(0, _stage.Server.CountOf(PrepareStage.RemotePath(remote, PrepareStage.MainFile)));
        Assert.Equal(downloaded, result.Progress.Count > 0);
    }

    /// <summary>
    /// An object's path comes from its hash, so both entries mean one object. Once Cards at index 1
    /// is committed, the copy at index 2 is already there; the order matters, as the copy's name
    /// has no source of its own.
    /// </summary>
    [Fact]
    public void LaterEntryOfTheSameContent_IsSkippedOnceTheFirstIsCommitted()
    {
        _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Release("1.0.1");
        HotUpdateFileInfo cards = remote.Manifest.files![1]!;
        remote.Manifest.files.Insert(2, new HotUpdateFileInfo { name = "Cards.Copy.dll.bytes", kind = cards.kind, size = cards.size, sha256 = cards.sha256 });
        _stage.Publish(remote);
        _stage.NotFirstLaunch();

        Prepared result = _stage.Prepare();

        // The package has no such file and the server none either: only the skip makes this work.
        Assert.Equal((true, (string?)null), (result.Ok, result.Note));
        Assert.Equal(remote.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.Equal(0, _stage.Server.CountOf(PrepareStage.RemotePath(remote, "Cards.Copy.dll.bytes")));
    }

    /// <summary>
    /// The rest of the package still says 1.0.0 while its manifest says 1.0.9. A refused manifest
    /// is not remembered: the second preparation reads it again and logs the same warning, hence
    /// the count of 2.
    /// </summary>
    [Fact]
    public void PackagedManifestOfAnotherVersion_IsNotAccepted()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        File.WriteAllText(Path.Combine(_stage.Engine.Facts.PackagedFilesPath, "HotUpdate", "manifest.json"), _stage.Release("1.0.9").Manifest.ToJson());

        Prepared first = _stage.Prepare();
        Prepared second = _stage.Prepare();

        Assert.False(first.Ok);
        Assert.False(second.Ok);
        Assert.Equal(2, _stage.Logs.Messages(LogLevel.Warning).Count(m => m == "[HotUpdate] unusable APK manifest: baseline APK or hotUpdateVersion mismatch"));
        Assert.NotEqual(string.Empty, baseline.Digest);
    }

    [Fact]
    public void AcceptedPackagedManifest_IsNotReadAgain()
    {
        PackedRelease baseline = _stage.Package(_stage.Release("1.0.0"));
        Assert.True(_stage.Prepare().Ok);
        File.Delete(Path.Combine(_stage.Engine.Facts.PackagedFilesPath, "HotUpdate", "manifest.json"));

        Prepared again = _stage.Prepare();

        Assert.Equal((true, (string?)null), (again.Ok, again.Note));
        Assert.Equal(baseline.Digest, HotUpdateManager.SelectedReleaseDigest);
        Assert.DoesNotContain(_stage.Logs.Messages(LogLevel.Warning), m => m.StartsWith("[HotUpdate] unusable APK manifest", StringComparison.Ordinal));
    }

    /// <summary>
    /// Disposing the guarded task is how its owner gives a preparation up. That has to remove the
    /// staging folder's content and release the turn, without a call to the completion callback.
    /// </summary>
    [Fact]
    public void AbandonedPreparation_DeletesTheStagingFolderOfItsDownload()
    {
        _stage.Package(_stage.Release("1.0.0"));
        PackedRelease remote = _stage.Publish(_stage.Release("1.0.1", mainBytes: 100_000));
        // The slow body keeps the transfer open, so the loop below can find a file in staging
        // while the download is unfinished.
        _stage.Server.AddFault(PrepareStage.RemotePath(remote, PrepareStage.MainFile), FileFault.SlowBody());
        _stage.NotFirstLaunch();
        string staging = Path.Combine(HotUpdatePaths.Root, "staging");
        bool reported = false;
        IEnumerator runner = HotUpdateManager.RunGuarded(HotUpdateManager.PrepareForStartup(_stage.Resolver(_stage.Root, new Counter()), (_, _) => reported = true, null), null);

        // Driven by hand, as the frame loop would, so that its owner can dispose it while the download hangs.
        while (!Directory.Exists(staging) || !Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories).Any())
        {
            // A task that yielded an unfinished operation is not advanced until the operation is
            // done; a null or a finished one lets it go on. Engine.Step runs in both cases, so
            // that the operation can make progress.
            if (runner.Current is not IPendingOperation { IsDone: false })
            {
                Assert.True(runner.MoveNext());
            }

            _stage.Engine.Step();
            Thread.Sleep(1);
        }

        ((IDisposable)runner).Dispose();

        Assert.False(reported);
        Assert.Empty(Directory.GetFileSystemEntries(staging));
        // The preparation let go of its turn: the next one runs.
        _stage.Server.ClearFaults();
        Prepared next = _stage.Prepare();
        Assert.Equal((true, (string?)null), (next.Ok, next.Note));
    }

    // Runs a task that yields only frame waits to its end; the number of waits.
    private static int Drive(IEnumerator task)
    {
        int frames = 0;
        while (task.MoveNext())
        {
            // A yielded operation would need the engine to finish it, and nothing steps the engine
            // here, so anything but a frame wait fails the test.
            Assert.Null(task.Current);
            frames++;
        }

        return frames;
    }

    // A manifest of small files whose objects are in the store; nothing else about it is valid.
    private static HotUpdateManifest ObjectsOnly(int count)
    {
        Directory.CreateDirectory(HotUpdatePaths.ObjectDirectory);
        var manifest = new HotUpdateManifest();
        for (int i = 0; i < count; i++)
        {
            byte[] content = Encoding.UTF8.GetBytes("object " + i);
            // The text differs by index, so each file has its own hash and its own object, and
            // spoiling one leaves the others whole.
            var file = new HotUpdateFileInfo { name = "File" + i + ".dll.bytes", kind = "hotupdate", size = content.Length.ToString(), sha256 = HotUpdateValidation.ComputeBytesHash(content) };
            File.WriteAllBytes(HotUpdatePaths.ObjectPath(file), content);
            manifest.files!.Add(file);
        }

        return manifest;
    }
}
