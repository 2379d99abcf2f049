using System;
using System.Collections.Generic;

namespace Plimo;

/// <summary>What a name or member chain resolved to: a namespace, types, and a member name still to bind.</summary>
public sealed class TypeOrNamespace
{
    public TypeOrNamespace(string? @namespace = null, List<Type>? types = null, string? toBindName = null)
    {
        Namespace = @namespace;
        Types = types;
        ToBindName = toBindName;
    }

    public string? Namespace { get; set; }

    public List<Type>? Types { get; set; }

    public string? ToBindName { get; set; }

    public bool IsEmpty => string.IsNullOrEmpty(Namespace) && string.IsNullOrEmpty(ToBindName) && (Types == null || Types.Count == 0);

    public override string ToString()
    {
        if (!string.IsNullOrEmpty(Namespace)) return "<Namespace: " + Namespace + ">";
        if (Types == null || Types.Count == 0) return "Unknown";
        return Types[0].FullName ?? Types[0].Name;
    }
}
