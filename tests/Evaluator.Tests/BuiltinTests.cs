/*
 * Runs the built-in functions in a main context and compares the exact text they answer. The
 * constructor resets the static contexts and creates the main one with a single referenced
 * assembly, so every listing starts from a known state. Evaluate changes that state and Answer
 * returns the text of a query. The dumper is static as well, so Dispose puts the default back
 * after each test.
 */
using System;
using Plimo;
using QEL.Plimo;

namespace Evaluator.Tests;

public class BuiltinTests : IDisposable
{
    private readonly Context mContext;

    public BuiltinTests()
    {
        Context.ResetAll();
        mContext = Context.Create(null, true).WithReference(typeof(object).Assembly);
    }

    public void Dispose() => ObjDumper.Dumper = ObjDumper.DefaultDump;

    [Fact]
    public void Help_lists_version_copyright_and_every_function_in_order()
    {
        var lines = EvaluationService.Answer(mContext, "help()").Split(Environment.NewLine);
        Assert.Equal("Plimo.Core 1.2.0", lines[0]);
        Assert.Equal("Copyright (c) 2026 QEL Plimo.Core", lines[1]);
        Assert.Equal(new[]
        {
            "  help      \tDisplay the help messages.",
            "  dump      \tDump the given object with the dumper registered by Context.RegisterDumper or Object.ToString by default.",
            "  usings    \tList all using namespaces.",
            "  vars      \tList all declared local variables in current context.",
            "  assemblies\tList all referenced assemblies.",
            "  version   \tDisplay version information.",
            "  copyright \tDisplay copyright information",
        }, lines[2..]);
    }

    [Fact]
    public void Listings_describe_the_main_context()
    {
        // With no variables the heading keeps its line break. Entries are separated by line breaks
        // with none after the last, and a null value leaves nothing after the arrow.
        Assert.Equal("Local Variables:\n", EvaluationService.Answer(mContext, "vars()"));
        mContext.Evaluate("x = 1");
        mContext.Evaluate("s = null");
        Assert.Equal("Local Variables:\nx -> 1\ns -> ", EvaluationService.Answer(mContext, "vars()"));
        mContext.Evaluate("using System");
        mContext.Evaluate("using System.IO");
        Assert.Equal("Using Namespaces:\nSystem\nSystem.IO", EvaluationService.Answer(mContext, "usings()"));
        Assert.Equal("Referenced Assemblies:\n" + typeof(object).Assembly.FullName, EvaluationService.Answer(mContext, "assemblies()"));
        // Another context asking still sees the main one.
        var other = new Context("o");
        Assert.Equal("Local Variables:\nx -> 1\ns -> ", EvaluationService.Answer(other, "vars()"));
    }

    [Fact]
    public void A_built_in_name_alone_is_its_function_symbol()
    {
        // Without parentheses the name is looked up, not called, so the result is the symbol
        // itself.
        var result = mContext.Evaluate("help");
        Assert.True(result.WithReturn);
        Assert.Equal("help", Assert.IsType<FunctionSymbol>(result.Value).Name);
    }

    [Fact]
    public void Dump_and_backquote_use_the_registered_dumper()
    {
        Assert.Equal("5", EvaluationService.Answer(mContext, "dump(5)"));
        Context.RegisterDumper(o => "<" + o + ">");
        Assert.Equal("<5>", EvaluationService.Answer(mContext, "dump(5)"));
        // The backquote yields the dumped text as a string value, which is answered in quotes,
        // while dump answers the same text bare.
        Assert.Equal("\"<5>\"", EvaluationService.Answer(mContext, "`5"));
        Assert.Equal("null", ObjDumper.DefaultDump(null));
    }
}
