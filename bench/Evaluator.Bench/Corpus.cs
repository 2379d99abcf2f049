using System.Collections.Generic;
using System.Linq;

namespace Evaluator.Bench;

/// <summary>The request corpus, each line as this console writes it and as each peer writes the same request.</summary>
public static class Corpus
{
    public sealed record Line(string Plimo, string DynamicExpresso, string Roslyn);

    public static readonly IReadOnlyDictionary<string, Line> Lines = new Dictionary<string, Line>
    {
        ["literal"] = new("1", "1", "1"),
        ["variable"] = new("x", "x", "x"),
        ["static-property"] = new("System.Environment.ProcessorCount", "Environment.ProcessorCount", "System.Environment.ProcessorCount"),
        ["format-call"] = new("System.String.Format(\"{0}-{1}\", 1, 2)", "String.Format(\"{0}-{1}\", 1, 2)", "System.String.Format(\"{0}-{1}\", 1, 2)"),
        ["instance-chain"] = new("h.Friend.Name.Length", "h.Friend.Name.Length", "h.Friend.Name.Length"),
        ["generic-new"] = new("new System.Collections.Generic.List<int>()", "new List<int>()", "new System.Collections.Generic.List<int>()"),
        // DynamicExpresso has no interpolated strings; the same text by concatenation.
        ["interpolation"] = new("$\"a{1}b{x}\"", "\"a\" + 1 + \"b\" + x", "$\"a{1}b{x}\""),
    };

    /// <summary>A call with enough identifier arguments to make about 1 KiB; both this console and NCalc read it.</summary>
    public static readonly string OneKiB = "f(" + string.Join(", ", Enumerable.Range(0, 150).Select(i => "a" + i)) + ")";
}
