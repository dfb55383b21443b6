/*
 * Checks that DataFolderLock lets one holder at a time use a data folder, frees it on Dispose and
 * does not write through a link. TryAcquire answers a refusal with null, while Hold also writes
 * the reason to a writer and gives the exit code for the player. The libc calls dup and close
 * serve the test that keeps a second descriptor of the lock file open.
 */
namespace Tavro.Desktop.Tests;

public sealed class DataFolderLockTests
{
    [Fact]
    public void SecondHold_IsRefusedUntilTheFirstIsLetGo()
    {
        using var temp = new TempFolder();
        string folder = temp.File("data");

        // The lock belongs to an open file, not to the process, so one process can show the refusal.
        using (DataFolderLock first = DataFolderLock.TryAcquire(folder)!)
        {
            Assert.Null(DataFolderLock.TryAcquire(folder));

            var said = new StringWriter();
            Assert.Null(DataFolderLock.Hold(folder, said, out int exitCode));
            Assert.Equal(DataFolderLock.HeldExitCode, exitCode);
            Assert.StartsWith("Tavro.Desktop: Another player is using the persistent data folder " + folder, said.ToString());
            Assert.Equal(Path.Combine(folder, DataFolderLock.FileName), first.FilePath);
        }

        using DataFolderLock? again = DataFolderLock.TryAcquire(folder);
        // The using block above has ended, so the same folder must be free again.
        Assert.NotNull(again);
    }

    [Fact]
    public void LetGo_WhileACopyOfItsDescriptorIsOpen_FreesTheFolder()
    {
        using var temp = new TempFolder();
        string folder = temp.File("data");
        DataFolderLock first = DataFolderLock.TryAcquire(folder)!;

        // What a process forked by another thread holds until its exec: a copy of the descriptor.
        string descriptor = Directory.GetFiles("/proc/self/fd").Single(fd => new FileInfo(fd).LinkTarget == first.FilePath);
        // A duplicated descriptor shares one open file with the first, so a lock bound to that
        // open file would outlast a Dispose that merely closed its own descriptor.
        int copy = Dup(int.Parse(Path.GetFileName(descriptor), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(copy >= 0);
        try
        {
            first.Dispose();
            using DataFolderLock? again = DataFolderLock.TryAcquire(folder);
            Assert.NotNull(again);
        }
        finally
        {
            // The copy is a bare number that no object owns, so it has to be closed by hand even
            // when an assertion fails.
            _ = Close(copy);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [Fact]
    public void LinkInPlaceOfTheLockFile_IsNotFollowed()
    {
        using var temp = new TempFolder();
        string folder = temp.File("data");
        Directory.CreateDirectory(folder);
        string outside = temp.File("outside");
        // Known text in the link's target shows afterwards whether anything was written through
        // the link.
        File.WriteAllText(outside, "kept");
        File.CreateSymbolicLink(Path.Combine(folder, DataFolderLock.FileName), outside);

        var said = new StringWriter();
        Assert.Null(DataFolderLock.Hold(folder, said, out int exitCode));

        // The same exit code that the player gives for other unusable input.
        Assert.Equal(2, exitCode);
        Assert.StartsWith($"Tavro.Desktop: The persistent data folder {folder} cannot be used: ", said.ToString());
        Assert.Equal("kept", File.ReadAllText(outside));
    }
}
