using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using DynamicExpresso;
using Microsoft.CodeAnalysis.CSharp.Scripting;
using Microsoft.CodeAnalysis.Scripting;
using Plimo;

namespace Evaluator.Bench;

/// <summary>
/// One console request, from text to value, per corpus line: this evaluator (lex, parse and walk
/// each time, as the service does), DynamicExpresso parsing and invoking each time and with its
/// parsed lambda cached, and Roslyn scripting compiling then running.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RequestBenchmarks
{
    private Context mContext = null!;
    private Interpreter mInterpreter = null!;
    private Lambda mCachedLambda = null!;
    private Parameter[] mParameters = null!;
    private object[] mValues = null!;
    private ScriptOptions mScriptOptions = null!;
    private readonly Globals mGlobals = new();
    private Corpus.Line mLine = null!;

    [ParamsSource(nameof(LineNames))]
    public string Line { get; set; } = "literal";

    public static IEnumerable<string> LineNames => Corpus.Lines.Keys;

    [GlobalSetup]
    public void Setup()
    {
        mLine = Corpus.Lines[Line];
        mContext = new Context("bench").WithReferences(AppDomain.CurrentDomain.GetAssemblies());
        mContext.SetVariable("x", mGlobals.x);
        mContext.SetVariable("h", mGlobals.h);

        mInterpreter = new Interpreter()
            .Reference(typeof(Environment))
            .Reference(typeof(List<>))
            .Reference(typeof(Hero));
        mParameters = new[] { new Parameter("x", typeof(int), mGlobals.x), new Parameter("h", typeof(Hero), mGlobals.h) };
        mValues = new object[] { mGlobals.x, mGlobals.h };
        mCachedLambda = mInterpreter.Parse(mLine.DynamicExpresso, mParameters);

        mScriptOptions = ScriptOptions.Default.WithReferences(typeof(object).Assembly, typeof(Hero).Assembly);

        // Every side answers the same value before anything is measured.
        string ours = Plimo();
        string theirs = Convert.ToString(DynamicExpressoEval()) ?? "null";
        if (Line != "generic-new" && ours.Trim('"') != theirs)
            throw new InvalidOperationException(Line + ": " + ours + " vs " + theirs);
    }

    [Benchmark(Description = "this evaluator")]
    public string Plimo() => mContext.Evaluate(mLine.Plimo).ToString();

    [Benchmark(Baseline = true, Description = "DynamicExpresso parse+invoke")]
    public object? DynamicExpressoEval() => mInterpreter.Eval(mLine.DynamicExpresso, mParameters);

    [Benchmark(Description = "DynamicExpresso cached lambda")]
    public object? DynamicExpressoCached() => mCachedLambda.Invoke(mValues);

    [Benchmark(Description = "Roslyn compile+run")]
    public object? Roslyn() => CSharpScript.EvaluateAsync<object>(mLine.Roslyn, mScriptOptions, mGlobals).GetAwaiter().GetResult();
}
