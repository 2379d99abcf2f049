using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;

namespace Sdk.Tests;

/// <summary>
/// The SDK is one assembly, so the build cannot see a cycle between its folders. These pairs must stay one-way: the
/// first folder's sources use no type that only the second declares (chat announces mail through the shared mail
/// records; account uses the OAuth client, never the other way round).
/// </summary>
public sealed class FolderDependencyTests
{
    private static readonly Regex sTopLevelType = new(@"^(?:public|internal)\s+(?:(?:static|sealed|abstract|partial|readonly)\s+)*(?:class|struct|record|interface|enum)\s+([A-Z]\w*)", RegexOptions.Multiline);
    // A name after a dot is a member or a qualified name's part, not a type this file names on its own.
    private static readonly Regex sName = new(@"(?<![\w.])[A-Z]\w*\b");
    private static readonly Regex sComment = new(@"//.*");

    [Theory]
    [InlineData("chat", "mail")]
    [InlineData("mailrecords", "mail")]
    [InlineData("mailrecords", "chat")]
    [InlineData("oauth", "account")]
    public void A_folder_uses_no_type_declared_only_in_the_folder_above_it(string folder, string above)
    {
        string sdk = Path.Combine(RepositoryRoot(), "src", "sdk");
        var declaredIn = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (string dir in Directory.GetDirectories(sdk))
        {
            string name = Path.GetFileName(dir);
            if (name is "bin" or "obj") continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
                foreach (Match m in sTopLevelType.Matches(File.ReadAllText(file)))
                    (declaredIn.TryGetValue(m.Groups[1].Value, out var set) ? set : declaredIn[m.Groups[1].Value] = new()).Add(name);
        }
        var onlyAbove = declaredIn.Where(p => p.Value.Count == 1 && p.Value.Contains(above)).Select(p => p.Key).ToHashSet(StringComparer.Ordinal);
        Assert.NotEmpty(onlyAbove);
        var uses = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(sdk, folder), "*.cs", SearchOption.AllDirectories))
        {
            string text = sComment.Replace(File.ReadAllText(file), "");
            foreach (Match m in sName.Matches(text))
                if (onlyAbove.Contains(m.Value)) uses.Add(Path.GetRelativePath(sdk, file) + ": " + m.Value);
        }
        Assert.Empty(uses.Distinct());
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Client.slnx) is not above " + AppContext.BaseDirectory);
    }
}
