using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// Whole launches of the player on a data folder where names hold no regular file (pipes, links to
/// a device), version roots are links the sweep must see, and the store's own folders are links to
/// a folder outside. Every launch is bounded (<see cref="Device.Run"/> kills a player that does not
/// stop and fails the test), so a start-up that hangs on such a name fails instead of hanging.
/// </summary>
public sealed class HostileStoreTests
{
    private const string Blocked = "[HotUpdate] 启动阻断";
    private const string Started = "[Trevan] Trevan module started";

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private static void Fifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("600", 8)));
    }

    private static string PutAgedOrphan(Device device)
    {
        Directory.CreateDirectory(device.ObjectFolder);
        string orphan = Path.Combine(device.ObjectFolder, new string('e', 64) + ".dll.bytes");
        File.WriteAllText(orphan, "no release names this");
        File.SetLastWriteTimeUtc(orphan, DateTime.UtcNow.AddDays(-30));
        return orphan;
    }

    [Fact]
    public void PipesInPlaceOfLedgerRecords_AnywhereInTheStore_NeitherHangTheStartNorTheConfirmation()
    {
        using var device = new Device();
        string platform = Path.GetDirectoryName(device.VersionRoot)!;
        string other = Path.Combine(platform, "0.9.0");
        // The healthy-release search reads the other root's pointers; the sweep its candidate.
        Fifo(Path.Combine(other, "current.json"));
        Fifo(Path.Combine(other, "current.json.bak"));
        Fifo(Path.Combine(other, "candidate.json"));
        Directory.CreateDirectory(Path.Combine(other, "health"));
        // The own root's records, read at recovery, at selection and at the confirmation.
        Fifo(Path.Combine(device.VersionRoot, "startup-attempt.json"));
        Fifo(Path.Combine(device.VersionRoot, "startup-failures.json"));
        Fifo(Path.Combine(device.VersionRoot, "candidate.json"));
        Fifo(Path.Combine(device.VersionRoot, "health", Releases.BaselineDigest + ".json"));
        string orphan = PutAgedOrphan(device);

        Launch launch = device.Run();

        Assert.True(launch.ExitCode == 0, launch.ToString());
        Assert.DoesNotContain(Blocked, launch.Log);
        Assert.Contains(Started, launch.Log);
        Assert.Contains("[HotUpdate] discarding invalid startup attempt: ", launch.Log);
        Assert.True(device.HasReceipt(Releases.BaselineDigest), launch.ToString());
        Assert.Equal("1.0.0", device.CurrentVersion());
        // The other root's references could not be read: the sweep left the store as it was.
        Assert.Contains("[HotUpdate] cache cleanup skipped: ", launch.Log);
        Assert.True(File.Exists(orphan));
    }

    [Fact]
    public void PackagedFilesThatArePipesOrDeviceLinks_BlockTheStartInsteadOfHangingOrCopyingWithoutEnd()
    {
        using var device = new Device();
        string packaged = Path.Combine(device.Folder, "packaged");
        CopyFolder(Device.PackagedFiles, packaged);
        string[] files = Directory.GetFiles(Path.Combine(packaged, "HotUpdate"), "*.dll.bytes").Order(StringComparer.Ordinal).ToArray();
        Assert.True(files.Length >= 2);
        File.Delete(files[0]);
        Fifo(files[0]);
        File.Delete(files[1]);
        File.CreateSymbolicLink(files[1], "/dev/zero");
        device.Set("packagedFilesFolder", "packaged");

        Launch launch = device.Run();

        // No source for those files: the baseline cannot be installed, and the start says so.
        Assert.True(launch.ExitCode == Tavro.Desktop.Player.StartFailedExitCode, launch.ToString());
        Assert.Contains(Blocked, launch.Log);
        Assert.DoesNotContain(Started, launch.Log);
        Assert.Null(device.CurrentVersion());
        Assert.Empty(Directory.Exists(Path.Combine(device.VersionRoot, "staging"))
            ? Directory.GetFileSystemEntries(Path.Combine(device.VersionRoot, "staging"))
            : []);
    }

    [Fact]
    public void LinksAmongVersionRoots_ThatAFolderListingMisses_KeepTheSweepFromDeletingAnything()
    {
        using var device = new Device();
        string platform = Path.GetDirectoryName(device.VersionRoot)!;
        Directory.CreateDirectory(platform);
        string file = Path.Combine(device.Folder, "a-file");
        File.WriteAllText(file, "x");
        // A version root on storage that is absent right now, and a link to a file.
        string dangling = Path.Combine(platform, "0.9.0");
        string toFile = Path.Combine(platform, "0.8.0");
        File.CreateSymbolicLink(dangling, Path.Combine(device.Folder, "unmounted", "0.9.0"));
        File.CreateSymbolicLink(toFile, file);
        string orphan = PutAgedOrphan(device);

        Launch doubtful = device.Run();

        Assert.Contains(Started, doubtful.Log);
        Assert.True(device.HasReceipt(Releases.BaselineDigest), doubtful.ToString());
        Assert.True(File.Exists(orphan), doubtful.ToString());

        // The same store without the links: the sweep does delete the orphan.
        File.Delete(dangling);
        File.Delete(toFile);
        Launch clear = device.Run();

        Assert.Contains(Started, clear.Log);
        Assert.False(File.Exists(orphan), clear.ToString());
    }

    public static TheoryData<string> PlantedFolders => new()
    {
        ".objects/8.6.1",
        ".objects",
        "1.0.0/staging",
        "1.0.0/health",
        "1.0.0",
    };

    [Theory]
    [MemberData(nameof(PlantedFolders))]
    public void StoreFolderReplacedByALinkToAnOutsideFolder_IsNeverWrittenOrDeletedThrough(string folder)
    {
        using var device = new Device();
        string platform = Path.GetDirectoryName(device.VersionRoot)!;
        string outside = Path.Combine(device.Folder, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious"), "keep");
        // What a repair or a clean-up would touch, had it gone through the link.
        Directory.CreateDirectory(Path.Combine(outside, Guid.NewGuid().ToString("N")));
        File.WriteAllText(Path.Combine(outside, "current.json.tmp"), "keep");
        File.WriteAllText(Path.Combine(outside, Releases.BaselineDigest + ".json.previous"), "keep");
        string planted = Path.Combine(platform, folder.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
        Directory.CreateSymbolicLink(planted, outside);
        string[] before = Snapshot(outside);

        Launch launch = device.Run();

        // The store refuses the link, so the start is blocked, and the run's exit code says so.
        Assert.True(launch.ExitCode == Tavro.Desktop.Player.StartFailedExitCode, launch.ToString());
        Assert.Contains(Blocked, launch.Log);
        Assert.Equal(before, Snapshot(outside));
        Assert.True(new FileInfo(planted).LinkTarget != null, launch.ToString());
    }

    // Every name below the folder with its size, so that a write, a rename or a deletion shows.
    private static string[] Snapshot(string folder)
    {
        return Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p) + ":" + (File.Exists(p) ? new FileInfo(p).Length : -1))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
