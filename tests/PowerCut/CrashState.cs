using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;

namespace PowerCut;

/// <summary>
/// What the disk holds after a power cut: the files by relative name and their content. <see cref="Cut"/> is how
/// many recorded operations had been issued; <see cref="How"/> says which of the unflushed ones survived.
/// </summary>
public sealed class CrashState
{
    public CrashState(int cut, string how, Dictionary<string, byte[]> files, string? outside = null)
    {
        Cut = cut;
        How = how;
        Files = files;
        Outside = outside;
    }

    /// <summary>The state beyond the disk (a server's) at the cut, for a recording that follows one; else null.</summary>
    public string? Outside { get; }

    public int Cut { get; }

    public string How { get; }

    public Dictionary<string, byte[]> Files { get; }

    /// <summary>A digest of names and contents: equal states are checked once.</summary>
    public string Digest()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, content) in Files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(name + "\0" + content.Length + "\0"));
            hash.AppendData(content);
        }
        if (Outside != null) hash.AppendData(System.Text.Encoding.UTF8.GetBytes("\0outside\0" + Outside));
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>Writes the state into an empty folder, with the given folders made (folders count as on the disk).</summary>
    public void WriteTo(string folder, IEnumerable<string> folders)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        foreach (string f in folders) Directory.CreateDirectory(Path.Combine(folder, f));
        foreach (var (name, content) in Files)
        {
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }
    }

    public override string ToString() => "cut after " + Cut + " operations, " + How;
}
