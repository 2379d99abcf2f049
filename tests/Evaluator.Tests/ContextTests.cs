/*
 * Covers how a Context is created, how it finds symbols, types and namespaces, and the text forms
 * of its results. Contexts made by Context.Create are registered statically, so the constructor
 * resets them before each test. Tests of lookup and clearing use a directly constructed context
 * with one referenced assembly instead, and add usings or references step by step to show what
 * each changes.
 */
using System;
using System.Linq;
using Plimo;
using QEL.Plimo;

namespace Evaluator.Tests;

public class ContextTests
{
    public ContextTests()
    {
        Context.ResetAll();
    }

    [Fact]
    public void Create_returns_one_main_context_and_one_context_per_name()
    {
        var main = Context.Create(null, true);
        // Once a main context exists, asking for a main one returns it and ignores the new name.
        Assert.Same(main, Context.Create("other", true));
        Assert.Equal("main", main.Name);
        Assert.Same(main, Context.Main);
        var named = Context.Create("tools", false);
        Assert.Same(named, Context.Create("tools", false));
        Assert.NotSame(main, named);
        var e = Assert.Throws<ArgumentException>(() => Context.Create("", false));
        Assert.Equal("Must give a context name if you want create a not-mainly context", e.Message);
    }

    [Fact]
    public void Variables_list_leaves_out_ans_and_a_built_in_can_be_replaced_by_a_variable()
    {
        var context = Context.Create(null, true);
        // The symbol for ans exists before anything is evaluated, yet the variables list hides it.
        Assert.NotNull(context.GetSymbol("ans"));
        Assert.Empty(context.GetVariables());
        context.Evaluate("x = 1");
        Assert.Equal(new[] { "x" }, context.GetVariables().Select(v => v.Name));

        Assert.IsType<FunctionSymbol>(context.GetSymbol("help"));
        context.Evaluate("help = 2");
        Assert.IsType<VariableSymbol>(context.GetSymbol("help"));
        Assert.Equal("2", EvaluationService.Answer(context, "help"));
    }

    [Fact]
    public void Short_names_resolve_only_through_the_using_set()
    {
        var context = new Context("t").WithReference(typeof(string).Assembly);
        // The assembly holding System.String is referenced, but the short name fails until its
        // namespace is in use.
        Assert.False(context.TryLookupTypeOrNamespace("String", out _, out _));
        context.UsingNameSpace("System");
        Assert.True(context.TryLookupTypeOrNamespace("String", out var ns, out var types));
        Assert.Equal("System", ns);
        Assert.Equal(typeof(string), Assert.Single(types!));
        Assert.True(context.TryLookupTypeOrNamespace("Collections", out ns, out types));
        Assert.Equal("System.Collections", ns);
        // A namespace match gives an empty type list, not null. "Collections" is found by joining
        // it to the used "System".
        Assert.Empty(types!);
        Assert.True(context.TryLookupTypeOrNamespace("int", out ns, out types));
        // The keyword int resolves to its type with an empty namespace.
        Assert.Equal("", ns);
        Assert.Equal(typeof(int), Assert.Single(types!));
    }

    [Fact]
    public void Namespace_test_accepts_parts_and_answers_misses_from_the_cache_until_a_module_is_added()
    {
        var context = new Context("t").WithReference(typeof(string).Assembly);
        Assert.True(context.IsNamespace("Collections"));
        Assert.False(context.IsNamespace("Evaluator.Tests.Fixture"));
        // Asked twice so that the second miss can come from the cache. Adding the test assembly
        // must then discard that miss, or the last assertion fails.
        Assert.False(context.IsNamespace("Evaluator.Tests.Fixture"));
        context.WithReference(typeof(ContextTests).Assembly);
        Assert.True(context.IsNamespace("Evaluator.Tests.Fixture"));
    }

    [Fact]
    public void Clear_forgets_symbols_modules_and_usings()
    {
        var context = new Context("t").WithReference(typeof(string).Assembly);
        context.Evaluate("using System");
        context.Evaluate("x = 1");
        context.Clear();
        // Clear removes even ans and the built-in functions, so a cleared context holds less than
        // a new one.
        Assert.Null(context.GetSymbol("ans"));
        Assert.Null(context.GetSymbol("help"));
        Assert.Empty(context.UsingNamespaces);
        Assert.Empty(context.ImportedAssemblies);
        Assert.Null(context.SyntaxTree);
    }

    [Fact]
    public void Registering_no_dumper_or_no_reflector_is_refused()
    {
        Assert.Throws<ArgumentNullException>("dumper", () => Context.RegisterDumper(null!));
        Assert.Throws<ArgumentNullException>("reflector", () => Context.RegisterReflector(null!));
    }

    [Theory]
    [InlineData(null, false, "null")]
    [InlineData("s", true, "\"s\"")]
    [InlineData(5, true, "5")]
    public void Result_text_form_quotes_strings_and_spells_null(object? value, bool withReturn, string text)
    {
        Assert.Equal(text, new EvaluationResult(withReturn, value).ToString());
    }

    [Fact]
    public void Resolution_text_form_names_the_namespace_or_the_first_type()
    {
        Assert.Equal("<Namespace: System>", new TypeOrNamespace("System").ToString());
        Assert.Equal("Unknown", new TypeOrNamespace().ToString());
        // With no namespace, the text is the first type's full name.
        Assert.Equal("System.Int32", new TypeOrNamespace(null, new() { typeof(int) }).ToString());
        Assert.True(new TypeOrNamespace("", new()).IsEmpty);
        // A name still to be bound is enough to make the value non-empty, even without a namespace
        // or types.
        Assert.False(new TypeOrNamespace(toBindName: "M").IsEmpty);
    }
}
