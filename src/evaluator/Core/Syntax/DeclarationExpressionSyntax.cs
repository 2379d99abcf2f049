/*
 * Joins the var keyword to the assignment that follows it. The assignment may be missing, so code
 * using this node must allow for a null assignment and a null name.
 */
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>var N = V.</summary>
public sealed class DeclarationExpressionSyntax : ExpressionSyntax
{
    public DeclarationExpressionSyntax(SyntaxTree syntaxTree, KeywordExpressionSyntax varKeywordToken,
        AssignmentExpressionSyntax? assignmentExpressionSyntax) : base(syntaxTree)
    {
        VarKeywordToken = varKeywordToken;
        AssignmentExpressionSyntax = assignmentExpressionSyntax;
    }

    public KeywordExpressionSyntax VarKeywordToken { get; }

    /// <summary>Null for a "var" without an assignment.</summary>
    public AssignmentExpressionSyntax? AssignmentExpressionSyntax { get; }

    /// <summary>
    /// Also null when the left side is a kind of expression that computes no text.
    /// </summary>
    public string? VariableName => AssignmentExpressionSyntax?.Left.Text;

    public override SyntaxType Type => SyntaxType.DeclarationExpression;

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return VarKeywordToken;
        // A bare var has the keyword as its single child.
        if (AssignmentExpressionSyntax != null) yield return AssignmentExpressionSyntax;
    }
}
