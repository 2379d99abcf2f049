/*
 * Maps reserved words to token kinds for the lexer, and type names such as int to runtime types.
 * Matching is ordinal, so New is an ordinary identifier.
 */
using System;
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>The fixed word tables: keywords, and the type keywords that name the runtime's own types.</summary>
public static class SyntaxDefinition
{
    /// <summary>
    /// A word listed here can no longer serve as an identifier.
    /// </summary>
    private static readonly Dictionary<string, SyntaxType> m_Keywords = new(StringComparer.Ordinal)
    {
        ["new"] = SyntaxType.NewKeyword,
        ["true"] = SyntaxType.TrueKeyword,
        ["false"] = SyntaxType.FalseKeyword,
        ["typeof"] = SyntaxType.TypeOfKeyword,
        ["null"] = SyntaxType.NullKeyword,
        ["var"] = SyntaxType.VarKeyword,
        ["using"] = SyntaxType.UsingKeyword,
        ["out"] = SyntaxType.OutKeyword,
    };

    /// <summary>
    /// These words are not reserved: the lexer returns int as an identifier, and only this table
    /// ties it to a type.
    /// </summary>
    private static readonly Dictionary<string, Type> m_TypeKeywords = new(StringComparer.Ordinal)
    {
        ["string"] = typeof(string),
        ["int"] = typeof(int),
        ["float"] = typeof(float),
        ["long"] = typeof(long),
        ["double"] = typeof(double),
    };

    public static bool TryGetKeywordSyntaxType(string word, out SyntaxType type) => m_Keywords.TryGetValue(word, out type);

    public static bool TryGetTypeKeyword(string word, out Type? type) => m_TypeKeywords.TryGetValue(word, out type);
}
