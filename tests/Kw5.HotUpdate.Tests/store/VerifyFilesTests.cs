/*
 * Exercises the checks that decide whether files on disk match the entries of a manifest by size
 * and SHA-256 digest, for one file and for a whole list. Each test writes real files into a
 * temporary folder, builds matching entries through ReleaseRecords, then spoils the entry, the
 * path or the file and looks at the answer. The list tests also pin the error text and which
 * entries the path callback gets to see. xUnit makes a new instance for each case, so no case sees
 * another's folder.
 */
using System.Runtime.InteropServices;
using System.Text;
using Kw5.HotUpdate;

namespace Kw5.HotUpdate.Tests.Store;

public sealed partial class VerifyFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kw5-verify-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// File and entry come from the same content, so they agree until a test changes one side.
    /// Rewriting the file later leaves the returned entry describing the old content.
    /// </summary>
    private HotUpdateFileInfo Write(string name, string content, string kind = "hotupdate")
    {
        File.WriteAllText(Path.Combine(_folder, name), content);
        return ReleaseRecords.File(name, kind, content);
    }

    /// <summary>
    /// A null argument keeps the correct value. "hello" is 5 bytes, so "4" and "6" sit on either
    /// side of the true size; "05" is accepted as 5, while "+5" is refused although it is the same
    /// number.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("6", null, null, false)]
    [InlineData("4", null, null, false)]
    [InlineData("05", null, null, true)]
    [InlineData("0", null, null, false)]
    [InlineData("+5", null, null, false)]
    [InlineData(null, "upper", null, true)]
    [InlineData(null, "other", null, false)]
    [InlineData(null, "short", null, false)]
    [InlineData(null, null, "missing.dll.bytes", false)]
    public void VerifyFile_ChecksSizeAndDigest(string? size, string? sha, string? otherPath, bool expected)
    {
        HotUpdateFileInfo info = Write("a.dll.bytes", "hello");
        info.size = size ?? info.size;
        // "other" is a well-formed digest of different content, "short" loses one of its hex
        // digits, and "upper" shows that letter case does not count.
        info.sha256 = sha switch
        {
            "upper" => info.sha256!.ToUpperInvariant(),
            "other" => ReleaseRecords.Sha("hellO"),
            "short" => info.sha256!.Substring(1),
            _ => info.sha256,
        };

        Assert.Equal(expected, HotUpdateValidation.VerifyFile(Path.Combine(_folder, otherPath ?? "a.dll.bytes"), info));
    }

    [Fact]
    public void VerifyFile_RefusesAbsentEntriesFoldersAndAbsentPaths()
    {
        HotUpdateFileInfo info = Write("a.dll.bytes", "hello");

        // A null entry, a folder in place of a file and a null path must each give false instead
        // of an exception.
        Assert.False(HotUpdateValidation.VerifyFile(Path.Combine(_folder, "a.dll.bytes"), null));
        Assert.False(HotUpdateValidation.VerifyFile(_folder, info));
        Assert.False(HotUpdateValidation.VerifyFile(null, info));
    }

    /// <summary>
    /// The marshalling code is generated at build time, which is why the class is partial. The test
    /// needs a system whose libc has mkfifo; a result of 0 means the pipe was made.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    [Fact]
    public async Task VerifyFile_ComparesTheLengthBeforeReadingTheFile()
    {
        // Opening a pipe with no writer blocks, so a verification that read before comparing the
        // length would hang here instead of answering at once.
        string pipe = Path.Combine(_folder, "pipe.dll.bytes");
        // C# has no octal literals, so the mode is parsed in base 8: "600" becomes 6 * 64 = 384,
        // read and write for the owner.
        Assert.Equal(0, MakeFifo(pipe, Convert.ToUInt32("600", 8)));
        // The entry claims 1 byte while an empty pipe reports length 0, so the length alone
        // settles the answer.
        HotUpdateFileInfo info = ReleaseRecords.File("pipe.dll.bytes", "hotupdate", "x");

        // Running on a pool thread keeps a blocked open away from the test, which can then give up
        // after 30 seconds.
        Task<bool> verify = Task.Run(() => HotUpdateValidation.VerifyFile(pipe, info));
        Task finished = await Task.WhenAny(verify, Task.Delay(TimeSpan.FromSeconds(30)));
        // On a timeout the reader is still stuck in its open call. Opening and closing the write
        // end lets it go on to end of file, so the thread is not left blocked.
        if (finished != verify)
        {
            await using (new FileStream(pipe, FileMode.Open, FileAccess.Write))
            {
            }
        }

        Assert.Same(verify, finished);
        Assert.False(await verify);
    }

    [Fact]
    public void VerifyFiles_NamesTheFirstEntryThatFails()
    {
        var manifest = new HotUpdateManifest
        {
            files = new() { Write("a.dll.bytes", "a"), Write("b.dll.bytes", "b"), Write("c.dll.bytes", "c") },
        };
        // The new contents have the same length as the old, so only the digest can tell them
        // apart. Both b and c are wrong, and the error must name b, which is earlier in the list.
        File.WriteAllText(Path.Combine(_folder, "b.dll.bytes"), "B");
        File.WriteAllText(Path.Combine(_folder, "c.dll.bytes"), "C");

        Assert.False(HotUpdateValidation.VerifyFiles(manifest, _folder, out string error));
        Assert.Equal("Assembly verification failed: b.dll.bytes", error);

        File.WriteAllText(Path.Combine(_folder, "b.dll.bytes"), "b");
        File.WriteAllText(Path.Combine(_folder, "c.dll.bytes"), "c");
        Assert.True(HotUpdateValidation.VerifyFiles(manifest, _folder, out error));
        Assert.Equal("", error);
    }

    [Fact]
    public void VerifyFiles_AsksForPathsOnlyOfEntriesWithUsableNameAndDigest()
    {
        var asked = new List<string?>();
        HotUpdateFileInfo good = Write("a.dll.bytes", "a");
        string Locate(HotUpdateFileInfo file)
        {
            asked.Add(file.name);
            return Path.Combine(_folder, file.name!);
        }

        var cases = new (HotUpdateFileInfo? Entry, string Error)[]
        {
            (null, "Assembly verification failed: null"),
            (new HotUpdateFileInfo { name = "../a.dll.bytes", sha256 = good.sha256, size = "1" }, "Assembly verification failed: ../a.dll.bytes"),
            (new HotUpdateFileInfo { name = "a.dll.bytes", sha256 = "bad", size = "1" }, "Assembly verification failed: a.dll.bytes"),
        };
        foreach ((HotUpdateFileInfo? entry, string message) in cases)
        {
            // The good entry comes first, so each of the three passes asks for its path once
            // before the bad entry stops the check.
            var manifest = new HotUpdateManifest { files = new() { good, entry } };

            Assert.False(HotUpdateValidation.VerifyFiles(manifest, Locate, out string error));
            Assert.Equal(message, error);
        }

        // The third bad entry is also called a.dll.bytes, so the count is what matters: a fourth
        // name here would mean that a path was requested for an entry with a bad digest.
        Assert.Equal(new[] { "a.dll.bytes", "a.dll.bytes", "a.dll.bytes" }, asked);
    }

    [Fact]
    public void VerifyFiles_NeedsAFileList()
    {
        Assert.False(HotUpdateValidation.VerifyFiles(null, _folder, out string error));
        Assert.Equal("Missing file manifest", error);
        Assert.False(HotUpdateValidation.VerifyFiles(new HotUpdateManifest { files = null }, _folder, out error));
        Assert.Equal("Missing file manifest", error);
        // A manifest with its default list has nothing to check and passes, unlike one whose list
        // is null.
        Assert.True(HotUpdateValidation.VerifyFiles(new HotUpdateManifest(), _folder, out error));
        Assert.Equal("", error);
    }
}
