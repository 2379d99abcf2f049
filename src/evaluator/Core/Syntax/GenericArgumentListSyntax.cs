/*
 * Holds the type arguments of a generic call or constructor with their angle brackets. Unlike the
 * base list, which reads types from evaluated values, it takes them from each expression's type
 * resolution, so the arguments must be resolved before GetArgumentTypes is called.
 */
using System;
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>"&lt;" type arguments "&gt;".</summary>
public sealed class GenericArgumentListSyntax : ArgumentListSyntax
{
    public GenericArgumentListSyntax(SyntaxTree syntaxTree, SyntaxToken openAngleBracketToken,
        SeparatedSyntaxList<ArgumentSyntax> arguments, SyntaxToken closeAngleBracketToken)
        : base(syntaxTree, arguments)
    {
        OpenAngleBracketToken = openAngleBracketToken;
        CloseAngleBracketToken = closeAngleBracketToken;
    }

    public SyntaxToken OpenAngleBracketToken { get; }

    public SyntaxToken CloseAngleBracketToken { get; }

    public override SyntaxType Type => SyntaxType.GenericArgumentList;

    /// <summary>Each argument names a type: the first type its resolution found, or null.</summary>
    public override Type?[] GetArgumentTypes()
    {
        // One slot per argument keeps positions aligned with the type parameters; an unresolved
        // argument leaves null in its slot instead of shortening the array.
        var types = new Type?[Arguments.Count];
        for (int i = 0; i < types.Length; i++)
        {
            var found = Arguments[i].Expression.TypeOrNamespace?.Types;
            types[i] = found != null && found.Count > 0 ? found[0] : null;
        }
        return types;
    }

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return OpenAngleBracketToken;
        // Separators are included so the commas stay among the children.
        foreach (var node in Arguments.GetWithSeparators()) yield return node;
        yield return CloseAngleBracketToken;
    }
}
