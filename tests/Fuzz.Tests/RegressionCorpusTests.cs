/*
 * Replays the files of the regression folder and compares their outcomes with expected.tsv. Inputs
 * turns that list into theory rows, and the first path segment of an input names the fuzz target
 * that runs it. The second test keeps the folder and the list in step.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Fuzz.Tests;

/// <summary>Every input that once broke a reader gives its documented outcome.</summary>
[Collection(FuzzCollection.Name)]
public sealed class RegressionCorpusTests
{
    private static readonly string sCorpus = Path.Combine(AppContext.BaseDirectory, "regression");

    /// <summary>
    /// A line holds the input path, a TAB and the outcome; empty lines and those starting with #
    /// are skipped. A line without a TAB throws here.
    /// </summary>
    private static IEnumerable<(string Input, string Outcome)> Expected() =>
        File.ReadLines(Path.Combine(sCorpus, "expected.tsv"))
            .Where(line => line.Length > 0 && !line.StartsWith('#'))
            .Select(line => line.Split('\t'))
            .Select(parts => (parts[0], parts[1]));

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var (input, outcome) in Expected())
            data.Add(input, outcome);
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Input_gives_its_documented_outcome(string input, string outcome)
    {
        string target = input[..input.IndexOf('/')];
        FuzzTarget fuzzTarget = FuzzTargets.Find(target) ?? throw new InvalidOperationException("no target " + target);
        Assert.Equal(outcome, Replay.Run(fuzzTarget, File.ReadAllBytes(Path.Combine(sCorpus, input))));
    }

    [Fact]
    public void Every_corpus_file_has_a_documented_outcome_and_a_target()
    {
        var files = Directory.EnumerateFiles(sCorpus, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sCorpus, f).Replace('\\', '/'))
            .Where(f => f != "expected.tsv")
            .Order(StringComparer.Ordinal);
        // Both sides are sorted ordinally and compared as sequences, so an unlisted file, a listed
        // file that is missing and a duplicate entry all fail.
        Assert.Equal(files, Expected().Select(e => e.Input).Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.NotNull(FuzzTargets.Find(f[..f.IndexOf('/')])));
    }
}
