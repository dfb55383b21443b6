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
            Assert.Contains("Another player is using the persistent data folder " + folder, said.ToString());
            Assert.Equal(Path.Combine(folder, DataFolderLock.FileName), first.FilePath);
        }

        using DataFolderLock? again = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void LinkInPlaceOfTheLockFile_IsNotFollowed()
    {
        using var temp = new TempFolder();
        string folder = temp.File("data");
        Directory.CreateDirectory(folder);
        string outside = temp.File("outside");
        File.WriteAllText(outside, "kept");
        File.CreateSymbolicLink(Path.Combine(folder, DataFolderLock.FileName), outside);

        var said = new StringWriter();
        Assert.Null(DataFolderLock.Hold(folder, said, out int exitCode));

        Assert.Equal(2, exitCode);
        Assert.Contains($"The persistent data folder {folder} cannot be used: ", said.ToString());
        Assert.Equal("kept", File.ReadAllText(outside));
    }
}
