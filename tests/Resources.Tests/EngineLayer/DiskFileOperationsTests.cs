using System;
using System.IO;
using System.Linq;
using Engine;

namespace Resources.Tests.EngineLayer;

/// <summary>
/// The disk's lean calls for downloads and the mail cache (an open for writing without the share lock, a whole new file
/// in one write, a file written only when it is not there yet, a replacing move as one rename, a folder and its parent
/// with one call each):
/// the same files and the same failures as the runtime's own calls gave, which the download handlers and writers catch.
/// </summary>
public sealed class DiskFileOperationsTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "diskops-" + Guid.NewGuid().ToString("N"));
    private readonly IFileOperations mDisk = DiskFileOperations.Instance;

    public DiskFileOperationsTests() => Directory.CreateDirectory(mRoot);

    public void Dispose() => Directory.Delete(mRoot, recursive: true);

    [Theory]
    [InlineData(null, false, "new")]
    [InlineData("an older and longer file", false, "new")]
    [InlineData("part ", true, "part new")]
    public void OpenForWriteMakesEmptiesOrContinuesTheFile(string? before, bool append, string after)
    {
        string path = Path.Combine(mRoot, "f");
        if (before != null) File.WriteAllText(path, before);
        using (var stream = mDisk.OpenForWrite(path, append))
        {
            stream.Write("new"u8);
            mDisk.FlushToDisk(stream);
        }
        Assert.Equal(after, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("Ün ünïcode 名前")]
    public void Files_named_within_a_folder_are_written_and_renamed_as_by_their_whole_paths(string folderName)
    {
        string folder = Path.Combine(mRoot, folderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "__info"), "an older and longer text");
        mDisk.WriteNewFileIn(folder, "__info_tmp", "new"u8);
        Assert.Equal("new", File.ReadAllText(Path.Combine(folder, "__info_tmp")));
        mDisk.RenameIn(folder, "__info_tmp", "__info");
        Assert.False(File.Exists(Path.Combine(folder, "__info_tmp")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(folder, "__info")));

        string missing = Path.Combine(folder, "no");
        var written = Assert.Throws<DirectoryNotFoundException>(() => mDisk.WriteNewFileIn(missing, "f", "x"u8));
        Assert.Contains(missing + "/f", written.Message);
        Assert.Throws<FileNotFoundException>(() => mDisk.RenameIn(folder, "absent", "t"));
        Assert.Throws<FileNotFoundException>(() => mDisk.RenameIn(missing, "absent", "t"));
        Assert.Equal(new[] { "__info" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void MissingFoldersFailAsTheRuntimeReportsThem()
    {
        string missing = Path.Combine(mRoot, "no", "f");
        Assert.Throws<DirectoryNotFoundException>(() => mDisk.OpenForWrite(missing, append: false));
        string source = Path.Combine(mRoot, "s");
        File.WriteAllText(source, "s");
        Assert.Throws<DirectoryNotFoundException>(() => mDisk.Move(source, missing, overwrite: true));
        Assert.Throws<FileNotFoundException>(() => mDisk.Move(Path.Combine(mRoot, "absent"), Path.Combine(mRoot, "t"), overwrite: true));
        Assert.Equal("s", File.ReadAllText(source));
    }

    [Fact]
    public void AReplacingMoveLeavesTheNewFileAloneUnderTheTargetsName()
    {
        string source = Path.Combine(mRoot, "s"), target = Path.Combine(mRoot, "t");
        File.WriteAllText(source, "new");
        File.WriteAllText(target, "old");
        mDisk.Move(source, target, overwrite: true);
        Assert.False(File.Exists(source));
        Assert.Equal("new", File.ReadAllText(target));
        // Without overwrite an existing target stays and the move fails.
        File.WriteAllText(source, "other");
        Assert.Throws<IOException>(() => mDisk.Move(source, target, overwrite: false));
        Assert.Equal("new", File.ReadAllText(target));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("an older and longer file")]
    public void WriteNewFileLeavesExactlyTheNewBytes(string? before)
    {
        string path = Path.Combine(mRoot, "n");
        if (before != null) File.WriteAllText(path, before);
        mDisk.WriteNewFile(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));
        // The writers of the mail cache and the bundle cache catch a missing folder as the runtime reports it.
        Assert.Throws<DirectoryNotFoundException>(() => mDisk.WriteNewFile(Path.Combine(mRoot, "no", "n"), "x"u8));
    }

    // The disk's own call, and the stream form a file layer without one (another system, a test's recording) uses.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WriteFileIfAbsentWritesOnlyAFileNotThereYet(bool disk)
    {
        bool Write(string path, ReadOnlySpan<byte> data) => disk ? mDisk.WriteFileIfAbsent(path, data) : FileOperations.WriteIfAbsent(mDisk, path, data);
        string path = Path.Combine(mRoot, "a");
        Assert.True(Write(path, "new"u8));
        Assert.Equal("new", File.ReadAllText(path));
        // A file of the name, even an empty one, is left exactly as it is.
        Assert.False(Write(path, "other"u8));
        Assert.Equal("new", File.ReadAllText(path));
        File.WriteAllText(path, "");
        Assert.False(Write(path, "other"u8));
        Assert.Equal("", File.ReadAllText(path));
        Assert.Throws<DirectoryNotFoundException>(() => Write(Path.Combine(mRoot, "no", "a"), "x"u8));
    }

    [Fact]
    public void CreateFolderMakesWhatIsMissingAndFailsAsTheRuntimeDoes()
    {
        // The folder and its parent: the parent first, each with one call.
        string entry = Path.Combine(mRoot, "name", "hash");
        DiskFileOperations.CreateFolder(entry, withParent: true);
        Assert.True(Directory.Exists(entry));
        // Already there: nothing to do, no failure.
        DiskFileOperations.CreateFolder(entry, withParent: true);
        // A deeper chain than the parent is made whole, as Directory.CreateDirectory makes it.
        string deep = Path.Combine(mRoot, "a", "b", "c", "d");
        DiskFileOperations.CreateFolder(deep, withParent: true);
        Assert.True(Directory.Exists(deep));
        // A file in the way fails as Directory.CreateDirectory fails, and the file stays.
        string file = Path.Combine(mRoot, "file");
        File.WriteAllText(file, "f");
        Assert.Throws<IOException>(() => DiskFileOperations.CreateFolder(file, withParent: true));
        Assert.Throws<IOException>(() => Directory.CreateDirectory(file));
        Assert.Equal("f", File.ReadAllText(file));
    }
}
