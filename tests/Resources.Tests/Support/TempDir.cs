/*
 * Creates a uniquely named folder under the system temp path, builds paths inside it without
 * creating files, and on dispose deletes the whole tree, ignoring I/O and access errors.
 */
using System;
using System.IO;

namespace Resources.Tests.Support;

/// <summary>A fresh folder removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "res-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
