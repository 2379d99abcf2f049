using BenchmarkDotNet.Attributes;
using Plimo.Syntax;

namespace Evaluator.Bench;

/// <summary>Lexing and parsing a 1 KiB request against NCalc's parser on the same text.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ParseBenchmarks
{
    private readonly string mText = Corpus.OneKiB;

    [Benchmark(Description = "this evaluator lex+parse 1 KiB")]
    public object Plimo() => SyntaxTree.Parse(mText).Root;

    [Benchmark(Baseline = true, Description = "NCalc parse 1 KiB")]
    public bool NCalcParse() => new global::NCalc.Expression(mText, global::NCalc.ExpressionOptions.NoCache).HasErrors();
}
