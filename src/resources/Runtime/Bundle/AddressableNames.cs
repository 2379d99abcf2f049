/*
 * Maps addresses to asset paths, comparing them ordinally, and thus by case, unless another
 * comparer is given.
 */
using System;
using System.Collections.Generic;

namespace QEL.ResourceManagement;

/// <summary>Address → asset path of one address group.</summary>
public sealed class AddressableNames : Dictionary<string, string>
{
    public AddressableNames() : base(StringComparer.Ordinal)
    {
    }

    public AddressableNames(IEqualityComparer<string> comparer) : base(comparer)
    {
    }

    public void Merge(AddressableNames? other)
    {
        if (other == null || ReferenceEquals(other, this)) return;
        // On a shared address the other table's path wins, so the order of merges matters.
        foreach (var pair in other) this[pair.Key] = pair.Value;
    }
}
