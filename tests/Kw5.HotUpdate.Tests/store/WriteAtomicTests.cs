/*
 * Checks the file operations beneath the ledger inside one process, against real files in a
 * temporary folder. Two sibling names matter throughout: ".tmp" holds new text that is not yet in
 * place, and ".previous" holds the old file during a swap; a finished write or repair leaves
 * neither. The first class calls the operations directly. The second breaks a write halfway
 * through a static hook, so it belongs to a shared test collection and clears the hook afterwards.
 */
using System.Text;

namespace Kw5.HotUpdate.Tests.Store;

public sealed class WriteAtomicTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void WriteAtomic_FirstWriteLeavesOnlyTheFile()
    {
        string path = _folder.Combine("deep", "er", "current.json");

        HotUpdateStartupHealth.WriteAtomic(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        // Listing the whole folder, not just looking for the file, makes a leftover sibling fail
        // the test. The two parent folders did not exist before the write.
        Assert.Equal(new[] { "current.json" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void WriteAtomic_ReplacesAndDeletesStaleTemporaryFirst()
    {
        string path = _folder.Combine("startup-failures.json");
        File.WriteAllText(path, "old");
        // The leftover is 26 bytes and the new text 6 bytes in UTF-8, so writing over it without
        // cutting it short would leave a visible tail.
        File.WriteAllText(path + ".tmp", "half a record from a crash");

        HotUpdateStartupHealth.WriteAtomic(path, "新的");

        Assert.Equal(Encoding.UTF8.GetBytes("新的"), File.ReadAllBytes(path)); // no byte-order mark
        Assert.Single(Directory.GetFileSystemEntries(_folder.Path));
    }

    [Fact]
    public void WriteAtomic_IntoAFolderWhereTheFileShouldBeFailsAndLeavesNoSibling()
    {
        // A folder where a file is expected is how a write is refused even to root.
        string path = _folder.Combine("candidate.json");
        Directory.CreateDirectory(path);

        Exception failure = Record.Exception(() => HotUpdateStartupHealth.WriteAtomic(path, "new"));

        // Both exception types are accepted, since the file system calls may report a folder in
        // the way as either one.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        Assert.True(Directory.Exists(path));
        // The sibling is looked for only after a repair, so the test holds for the write and
        // repair together. The repair must also cope with a folder under the file's name.
        HotUpdateStartupHealth.RecoverPointer(path);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Content in place wins over both siblings. Without it, ".previous" is brought back, and
    /// ".tmp" is deleted and never promoted, even when it is the only file, because it may be
    /// incomplete, as "ne" is here.
    /// </summary>
    public static TheoryData<string[], string?, string[]> RepairCases => new()
    {
        // files present before the repair (name=content), content of the file after, names left
        { new[] { "f=old", "f.tmp=new" }, "old", new[] { "f" } },
        { new[] { "f.previous=old", "f.tmp=new" }, "old", new[] { "f" } },
        { new[] { "f=new", "f.previous=old" }, "new", new[] { "f" } },
        { new[] { "f.tmp=ne" }, null, Array.Empty<string>() },
        { new[] { "f.previous=old" }, "old", new[] { "f" } },
        { new[] { "f=new", "f.previous=old", "f.tmp=newer" }, "new", new[] { "f" } },
        { new[] { "f=same" }, "same", new[] { "f" } },
        { Array.Empty<string>(), null, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(RepairCases))]
    public void RecoverPointer_KeepsTheContentInPlaceOrBringsBackTheOld(string[] before, string? expected, string[] after)
    {
        foreach (string entry in before)
        {
            // Name and content are split at '=', so a case's content must not contain that
            // character.
            string[] parts = entry.Split('=');
            File.WriteAllText(_folder.Combine(parts[0]), parts[1]);
        }

        string path = _folder.Combine("f");
        HotUpdateStartupHealth.RecoverPointer(path);

        Assert.Equal(expected, File.Exists(path) ? File.ReadAllText(path) : null);
        // Directory listings come in no promised order, so the names are sorted before they are
        // compared.
        Assert.Equal(after, Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void IsLink_SeesLinksToFilesFoldersAndDanglingLinks()
    {
        string file = _folder.Combine("file");
        File.WriteAllText(file, "x");
        string folder = _folder.Combine("folder");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(_folder.Combine("to-file"), file);
        Directory.CreateSymbolicLink(_folder.Combine("to-folder"), folder);
        // This target does not exist, so a check that followed the link instead of looking at the
        // link itself would miss it.
        File.CreateSymbolicLink(_folder.Combine("dangling"), _folder.Combine("nothing"));

        Assert.False(HotUpdateStartupHealth.IsLink(file));
        Assert.False(HotUpdateStartupHealth.IsLink(folder));
        Assert.False(HotUpdateStartupHealth.IsLink(_folder.Combine("missing")));
        Assert.True(HotUpdateStartupHealth.IsLink(_folder.Combine("to-file")));
        Assert.True(HotUpdateStartupHealth.IsLink(_folder.Combine("to-folder")));
        Assert.True(HotUpdateStartupHealth.IsLink(_folder.Combine("dangling")));
    }

    [Fact]
    public void MoveNoReplace_RefusesAnExistingNameAndLeavesBothFiles()
    {
        string source = _folder.Combine("a");
        string destination = _folder.Combine("b");
        File.WriteAllText(source, "a");
        File.WriteAllText(destination, "b");

        Assert.ThrowsAny<IOException>(() => HotUpdateDurableFiles.MoveNoReplace(source, destination));

        Assert.Equal("a", File.ReadAllText(source));
        Assert.Equal("b", File.ReadAllText(destination));
        // Moving the same source to a free name works, which shows that the taken destination
        // caused the refusal.
        HotUpdateDurableFiles.MoveNoReplace(source, _folder.Combine("c"));
        Assert.False(File.Exists(source));
        Assert.Equal("a", File.ReadAllText(_folder.Combine("c")));
    }
}

/// <summary>Cases that steer the ledger through its in-process crash hook, which is process-wide.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WriteAtomicFailedMoveTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // The hook is static and would outlive this test, firing in later writes with a path into
        // a deleted folder.
        HotUpdateCrashPoints.Hook = null;
        _folder.Dispose();
    }

    [Fact]
    public void WriteAtomic_FailedFinalMovePutsTheOldContentBack()
    {
        string path = _folder.Combine("current.json");
        File.WriteAllText(path, "old");
        // Once the old file has been moved aside, the hook removes the temporary, so the final
        // move has no source and must fail.
        HotUpdateCrashPoints.Hook = (point, file) =>
        {
            if (point == "write.previous.moved")
            {
                File.Delete(path + ".tmp");
            }
        };

        Assert.ThrowsAny<IOException>(() => HotUpdateStartupHealth.WriteAtomic(path, "new"));

        // The failed call itself restores the old file; no RecoverPointer call is needed in
        // between.
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".previous"));
    }
}
