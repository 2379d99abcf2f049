/*
 * Checks what the evaluator answers for single requests and for series of requests that build on
 * each other, without a server, a socket or frames. Ask passes the text straight to
 * EvaluationService.Answer with this test's context, and failures come back as answer text instead
 * of exceptions. xUnit runs the constructor before each test, which gives every case a new context
 * and puts the static members of Hero back to known values. Within one test the requests share
 * variables, usings and the last answer, so their order matters.
 */
using System;
using Evaluator.Tests.Fixture;
using Plimo;
using QEL.Plimo;

namespace Evaluator.Tests;

public class EvaluatorTests
{
    private readonly Context mContext;

    public EvaluatorTests()
    {
        // Contexts are held statically, so the old ones are cleared before a new one is created.
        Context.ResetAll();
        mContext = Context.Create(null, true);
        // The second assembly is the one that holds the test fixtures. On current .NET, object and
        // List<> live in the same assembly, so the list also names one assembly twice.
        mContext.WithReferences(new[] { typeof(object).Assembly, typeof(Hero).Assembly, typeof(System.Collections.Generic.List<>).Assembly });
        // Tests write to these static members (one sets Count to 9), and the table below expects
        // Count to be 3.
        Hero.Count = 3;
        Hero.Last = null;
        Hero.Motto = "go";
    }

    private string Ask(string text) => EvaluationService.Answer(mContext, text);

    /// <summary>
    /// 2147483648 is one above the largest int and is read as a long. Hero.Add(1) fills in the
    /// default b = 3 and gives 4, while Add(1, 5) gives 6. Hero.Fail() answers "boom", the message
    /// of the method's own exception and not that of a reflection wrapper.
    /// </summary>
    [Theory]
    [InlineData("1", "1")]
    [InlineData("", "$NoReturn")]
    [InlineData("\"a\"\"b\"", "\"a\"b\"")]
    [InlineData("2147483648", "2147483648")]
    [InlineData("true", "True")]
    [InlineData("null", "null")]
    [InlineData("-5", "-5")]
    [InlineData("-2147483648", "-2147483648")]
    [InlineData("typeof(int)", "System.Int32")]
    [InlineData("typeof(string).Name", "\"String\"")]
    [InlineData("System.Environment.NewLine.Length", "1")]
    [InlineData("System.String.Format(\"{0}-{1}\", 1, 2)", "\"1-2\"")]
    [InlineData("System.String.Concat(\"a\", \"b\").Length", "2")]
    [InlineData("Evaluator.Tests.Fixture.Hero.Add(1)", "4")]
    [InlineData("Evaluator.Tests.Fixture.Hero.Add(1, 5)", "6")]
    [InlineData("Evaluator.Tests.Fixture.Hero.Describe(5)", "\"object 5\"")]
    [InlineData("Evaluator.Tests.Fixture.Hero.Count", "3")]
    [InlineData("Evaluator.Tests.Fixture.Hero.Kind<int>()", "\"Int32\"")]
    [InlineData("Evaluator.Tests.Fixture.Hero.Echo<string>(\"e\")", "\"e\"")]
    [InlineData("new Evaluator.Tests.Fixture.Hero(\"Ann\", 3)", "Evaluator.Tests.Fixture.Hero")]
    [InlineData("new System.Collections.Generic.List<int>()", "System.Collections.Generic.List`1[System.Int32]")]
    [InlineData("new System.Text.StringBuilder(\"ab\").Length", "Constructor not found")]
    [InlineData("new Evaluator.Tests.Fixture.Money(5)", "5c")]
    [InlineData("-new Evaluator.Tests.Fixture.Money(5)", "-5c")]
    [InlineData("-\"s\"", "null")]
    [InlineData("`1", "\"1\"")]
    [InlineData("$\"{}\"", "\"{}\"")]
    [InlineData("$\"n{null}x\"", "\"nx\"")]
    [InlineData("using System", "$NoReturn")]
    [InlineData("using Nothing.Here", "$NoReturn")]
    [InlineData("Evaluator.Tests.Fixture.Hero.Fail()", "boom")]
    public void Requests_answer_as_the_console_shows_them(string request, string answer)
    {
        Assert.Equal(answer, Ask(request));
    }

    /// <summary>
    /// Add(2147483648) finds no method because the long argument is not narrowed to int, and the
    /// message lists the argument types that were searched for. A literal null appears there as
    /// System.Reflection.Missing.
    /// </summary>
    [Theory]
    [InlineData("Nope.Thing", "Type or namespace Nope not found")]
    [InlineData("System.String.Nope(1, null)", "Method 'Nope(Int32, System.Reflection.Missing)' not found")]
    [InlineData("Evaluator.Tests.Fixture.Hero.Add(2147483648)", "Method 'Add(Int64)' not found")]
    [InlineData("\"abc\".Nope", "Member 'Nope' not found")]
    [InlineData("typeof(System)", "Type System not found")]
    [InlineData("new Evaluator.Tests.Fixture.Hero(1)", "Constructor not found")]
    [InlineData("Evaluator.Tests.Fixture.Hero.Kind<int, int>()", "Failed to find generic method: Kind")]
    [InlineData("var x", "A declaration needs an assignment: var name = value")]
    [InlineData("-null", "Object reference not set to an instance of an object.")]
    public void Failing_requests_answer_with_their_error_message(string request, string answer)
    {
        Assert.Equal(answer, Ask(request));
    }

    [Fact]
    public void Variables_are_created_by_assignment_and_declaration_and_read_back()
    {
        Assert.Equal("5", Ask("x = 5"));
        Assert.Equal("5", Ask("x"));
        Assert.Equal("5", Ask("var y = x"));
        Assert.Equal("5", Ask("y"));
        Assert.Equal("\"a1b5\"", Ask("$\"a{1}b{x}\""));
        // The parts of an interpolation are requests of their own, yet "ans" is the whole answer.
        Assert.Equal("a1b5", ((VariableSymbol)mContext.GetSymbol("ans")!).Value);
        // Chained assignment works from the right: b = 1 gives 1, which is then assigned to a.
        Assert.Equal("1", Ask("a = b = 1"));
        Assert.Equal("1", Ask("a"));
        Assert.Equal("1", Ask("b"));
    }

    [Fact]
    public void Using_lets_short_names_resolve_and_is_needed_for_them()
    {
        // This must come before "using System", as it shows that the short name fails without it.
        Assert.Equal("Type or namespace String not found", Ask("String.Format(\"{0}-{1}\", 1, 2)"));
        Ask("using System");
        Assert.Equal("\"1-2\"", Ask("String.Format(\"{0}-{1}\", 1, 2)"));
        Ask("using System.Collections.Generic");
        Assert.Equal("System.Collections.Generic.List`1[System.Int32]", Ask("new List<int>()"));
        // ans is the list created by the request before, so Count is 0.
        Assert.Equal("0", Ask("ans.Count"));
    }

    [Fact]
    public void Instance_members_are_read_written_and_called_on_values()
    {
        Ask("using Evaluator.Tests.Fixture");
        Ask("h = new Hero(\"Ann\", 10)");
        Assert.Equal("\"Ann\"", Ask("h.Name"));
        Assert.Equal("10", Ask("h.Health"));
        // Heal returns void, which is shown as $NoReturn; its effect is visible in the next
        // request, where 10 + 5 gives 15.
        Assert.Equal("$NoReturn", Ask("h.Heal(5)"));
        Assert.Equal("15", Ask("h.Health"));
        Assert.Equal("8", Ask("h.Twice(4)"));
        Assert.Equal("\"Bo\"", Ask("h.Name = \"Bo\""));
        Assert.Equal("\"Bo\"", Ask("h.Name"));
        Assert.Equal("5", Ask("h.Scores[1]"));
        Assert.Equal("1", Ask("h.Items[\"sword\"]"));
        Assert.Equal("1", Ask("h.Scores[0] = 1"));
        Assert.Equal("4", Ask("h.Scores[0]"));
        Assert.Equal("9", Ask("Hero.Count = 9"));
        // Read directly from C# to prove that the request changed the real static field and did
        // not just create a variable in the context.
        Assert.Equal(9, Hero.Count);
        Assert.Equal("\"run\"", Ask("Hero.Motto = \"run\""));
        Assert.Equal("run", Hero.Motto);
        Assert.Equal("null", Ask("h.Friend"));
        Assert.Equal("Object reference not set to an instance of an object.", Ask("h.Friend.Name"));
    }

    [Fact]
    public void Out_arguments_create_the_variable_and_receive_what_the_method_wrote()
    {
        Ask("using Evaluator.Tests.Fixture");
        // r does not exist beforehand. The answer is the method's return value, and r receives the
        // out value 21 * 2 = 42.
        Assert.Equal("True", Ask("Hero.TryDouble(21, out r)"));
        Assert.Equal("42", Ask("r"));
    }

    [Fact]
    public void A_failed_request_leaves_the_last_answer_and_tree_as_they_were()
    {
        Ask("41");
        // Kept so that the check after the failed request can compare references: the context must
        // still hold this very tree, not an equal one.
        var tree = mContext.SyntaxTree;
        Assert.StartsWith("Type or namespace", Ask("Nope"));
        Assert.Same(tree, mContext.SyntaxTree);
        Assert.Equal("41", Ask("ans"));
    }

    [Fact]
    public void Binary_expression_nodes_are_refused_by_evaluation()
    {
        var tree = Plimo.Syntax.SyntaxTree.Parse("a");
        // Built by hand from the parsed "a", with the root as both operands and its first token in
        // the operator's place. No part is null, so the refusal has to come from the kind of node.
        var node = new Plimo.Syntax.BinaryExpressionSyntax(tree, tree.Root, tree.Tokens[0], tree.Root);
        // The evaluator is called directly because Answer would turn the exception into text.
        var e = Assert.Throws<InvalidOperationException>(() => mContext.Evaluator.EvaluateExpression(node));
        Assert.Equal("BinaryExpression evaluation not supported", e.Message);
    }
}
