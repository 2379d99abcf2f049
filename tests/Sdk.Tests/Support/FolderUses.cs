using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tests.Support;

/// <summary>One use of a type declared in another folder of the same assembly.</summary>
internal sealed record FolderUse(string UserFolder, string User, string UsedFolder, string Used, string File);

/// <summary>
/// The uses between the folders of one assembly, which its build cannot see: every source is bound as the compiler
/// binds it, so a name means the type it resolves to, not any type of that name.
/// </summary>
internal static class FolderUses
{
    /// <summary>
    /// Binds the sources under <paramref name="root"/> (each in the folder <paramref name="folderOf"/> names for its
    /// path relative to the root) against every assembly of this run but the built one (<paramref name="builtAssemblyPrefix"/>),
    /// whose types would stand beside the ones bound from the sources. <paramref name="rank"/> orders the folders, so
    /// a type whose parts lie in several folders counts as declared in the lowest.
    /// </summary>
    public static IReadOnlyList<FolderUse> Bind(string root, Func<string, string> folderOf, string builtAssemblyPrefix, Func<string, int> rank)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest, preprocessorSymbols: new[] { "DEBUG" });
        var trees = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(file => !IsBuildOutput(Path.GetRelativePath(root, file)))
            .Select(file => CSharpSyntaxTree.ParseText(File.ReadAllText(file), parse, file)).ToList();
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(path => !Path.GetFileName(path).StartsWith(builtAssemblyPrefix, StringComparison.Ordinal))
            .Select(path => MetadataReference.CreateFromFile(path));
        var compilation = CSharpCompilation.Create("Bound", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // A name that does not bind would hide its use: the sources must bind as they build.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).Select(d => d.ToString()).ToList();
        Assert.True(errors.Count == 0, "The sources under '" + root + "' do not bind here:\n" + string.Join("\n", errors));

        string FolderOf(SyntaxTree tree) => folderOf(Path.GetRelativePath(root, tree.FilePath));
        var uses = new ConcurrentBag<FolderUse>();
        Parallel.ForEach(trees, tree =>
        {
            SemanticModel model = compilation.GetSemanticModel(tree);
            string folder = FolderOf(tree), file = Path.GetRelativePath(root, tree.FilePath);
            foreach (SimpleNameSyntax name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                ISymbol? symbol = model.GetSymbolInfo(name).Symbol?.OriginalDefinition;
                if (symbol == null || Outermost(symbol as INamedTypeSymbol ?? symbol.ContainingType) is not { } used) continue;
                // Where the type or member named is declared (a member the compiler made: where its type is).
                var declaredIn = symbol.DeclaringSyntaxReferences.Length > 0 ? symbol.DeclaringSyntaxReferences : (symbol as INamedTypeSymbol ?? symbol.ContainingType)!.DeclaringSyntaxReferences;
                var usedFolders = declaredIn.Where(r => r.SyntaxTree.FilePath.StartsWith(root, StringComparison.Ordinal)).Select(r => FolderOf(r.SyntaxTree)).Distinct().ToList();
                if (usedFolders.Count == 0 || usedFolders.Contains(folder)) continue;
                string user = name.Ancestors().OfType<BaseTypeDeclarationSyntax>().LastOrDefault()?.Identifier.Text
                    ?? name.Ancestors().OfType<DelegateDeclarationSyntax>().LastOrDefault()?.Identifier.Text ?? file;
                uses.Add(new FolderUse(folder, user, usedFolders.MinBy(rank)!, used.Name, file));
            }
        });
        return uses.ToList();
    }

    /// <summary>
    /// Fails unless every use up <paramref name="order"/> (lowest first) is declared, and every declared use still
    /// happens (one that no longer does is taken off the list). Answers the uses up the order.
    /// </summary>
    public static IReadOnlyList<FolderUse> AssertUpwardUsesDeclared(IReadOnlyList<FolderUse> uses, string[] order, (string User, string Used, string Why)[] declared)
    {
        int Rank(string folder) => Array.IndexOf(order, folder);
        var known = declared.Select(d => (d.User, d.Used)).ToHashSet();
        var upward = uses.Where(u => Rank(u.UsedFolder) > Rank(u.UserFolder)).ToList();
        var undeclared = upward.Where(u => !known.Contains((u.User, u.Used))).Select(u => u.File + ": " + u.User + " uses " + u.Used + " (" + u.UsedFolder + ")").Distinct().ToList();
        Assert.True(undeclared.Count == 0, "Uses up the folder order:\n" + string.Join("\n", undeclared));
        var happening = upward.Select(u => (u.User, u.Used)).ToHashSet();
        Assert.Empty(declared.Where(d => !happening.Contains((d.User, d.Used))).Select(d => d.User + " uses " + d.Used + " (declared: " + d.Why + ")"));
        return upward;
    }

    /// <summary>The folders directly below a root that hold sources, build output left out.</summary>
    public static IReadOnlyList<string> SourceFolders(string root) =>
        Directory.GetDirectories(root).Select(Path.GetFileName).Where(n => n is not "bin" and not "obj").Select(n => n!).ToList();

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Client.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static bool IsBuildOutput(string relative)
    {
        string first = relative.Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    private static INamedTypeSymbol? Outermost(INamedTypeSymbol? type)
    {
        while (type?.ContainingType != null) type = type.ContainingType;
        return type;
    }
}
