using System;
using System.Collections;
using System.Collections.Generic;

namespace Plimo.Syntax;

/// <summary>
/// Elements at even positions and the separator tokens between them at odd positions, as the
/// parser collected them; a trailing separator stays.
/// </summary>
public sealed class SeparatedSyntaxList<T> : SeparatedSyntaxList, IEnumerable<T> where T : SyntaxNode
{
    private readonly List<SyntaxNode> m_NodesAndSeparators;

    public SeparatedSyntaxList(List<SyntaxNode> nodesAndSeparators)
    {
        m_NodesAndSeparators = nodesAndSeparators;
    }

    public int Count => (m_NodesAndSeparators.Count + 1) / 2;

    public T this[int index] => (T)m_NodesAndSeparators[index * 2];

    public SyntaxToken GetSeparator(int index)
    {
        if (index < 0 || index >= Count - 1) throw new ArgumentOutOfRangeException(nameof(index));
        return (SyntaxToken)m_NodesAndSeparators[index * 2 + 1];
    }

    public IReadOnlyList<SyntaxNode> GetWithSeparators() => m_NodesAndSeparators;

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
