using System;
using System.IO;
using Engine;

namespace Resources.Tests.EngineLayer;

/// <summary>
/// The disk's lean calls for downloads (an open for writing without the share lock, a replacing move as one rename):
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
}
