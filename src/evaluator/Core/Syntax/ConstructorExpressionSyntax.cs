using System;
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>"new" followed by a call (or generic call) naming the type and the constructor's arguments.</summary>
public sealed class ConstructorExpressionSyntax : ExpressionSyntax
{
    public ConstructorExpressionSyntax(SyntaxTree syntaxTree, KeywordExpressionSyntax @new,
        InvocationExpressionSyntax? methodExpression) : base(syntaxTree)
    {
        New = @new;
        MethodExpression = methodExpression;
    }

    public KeywordExpressionSyntax New { get; }

    /// <summary>Null when "new" was not followed by a call.</summary>
    public InvocationExpressionSyntax? MethodExpression { get; }

    public override SyntaxType Type => SyntaxType.ConstructorExpression;

    public ExpressionSyntax? TypeExpression => MethodExpression?.Expression;

    public ParenthesisedArgumentListSyntax? ArgumentList => MethodExpression?.ParenthesisedArgumentList;

    public GenericArgumentListSyntax? GenericArgumentList =>
        (MethodExpression as GenericInvocationExpressionSyntax)?.GenericArgumentList;

    public Type?[] GetArgumentTypes() => ArgumentList?.GetArgumentTypes() ?? Array.Empty<Type?>();

    /// <summary>
    /// Renames the identifier that names a generic type to the runtime's name of the generic
    /// definition, such as List`1 for List with one type argument.
    /// </summary>
    public void ResolveGenericTypeName()
    {
        var generic = GenericArgumentList;
        if (generic == null) return;
        var name = TypeExpression switch
        {
            IdentifierNameSyntax identifier => identifier,
            MemberAccessExpressionSyntax access => access.Name,
            _ => null,
        };
        name?.SetText(string.Format("{0}`{1}", name.Text, generic.Count));
    }

    public override IEnumerable<SyntaxNode> GetChildren()
    {
        yield return New;
        if (MethodExpression != null) yield return MethodExpression;
    }
}
