/*
 * Resolves a group name and an address to an asset path through two levels of dictionaries. Tables
 * created here take over this dictionary's comparer, so group names and addresses are compared by
 * the same rule.
 */
using System;
using System.Collections.Generic;

namespace QEL.ResourceManagement;

/// <summary>Address tables by address-group name.</summary>
public sealed class Address : Dictionary<string, AddressableNames>
{
    public Address() : base(StringComparer.Ordinal)
    {
    }

    public Address(IEqualityComparer<string> comparer) : base(comparer)
    {
    }

    public void Merge(Address? other)
    {
        if (other == null || ReferenceEquals(other, this)) return;
        foreach (var group in other)
        {
            if (!TryGetValue(group.Key, out var mine))
            {
                // A table of its own, not the other's instance, so later changes here do not reach
                // the merged source.
                mine = new AddressableNames(Comparer);
                this[group.Key] = mine;
            }
            mine.Merge(group.Value);
        }
    }

    public string? Get(string? key, string? address)
    {
        // Dictionary lookups throw on a null key, so null input is answered here like an unknown
        // one.
        if (key == null || address == null) return null;
        return TryGetValue(key, out var names) && names.TryGetValue(address, out var path) ? path : null;
    }

    public void Add(string key, string address, string path)
    {
        if (!TryGetValue(key, out var names))
        {
            names = new AddressableNames(Comparer);
            this[key] = names;
        }
        // Unlike the inherited Add, a duplicate address replaces the earlier path instead of
        // throwing.
        names[address] = path;
    }
}
