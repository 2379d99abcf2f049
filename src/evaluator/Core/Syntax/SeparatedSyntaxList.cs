namespace Plimo.Syntax;

/// <summary>Non-generic base of the separated lists.</summary>
public abstract class SeparatedSyntaxList
{
}
