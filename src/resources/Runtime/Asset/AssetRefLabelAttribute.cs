using System;

namespace QEL.ResourceManagement;

/// <summary>Editor display of an asset-reference field: a label and the selector type.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetRefLabelAttribute : Attribute
{
    public AssetRefLabelAttribute(string label, Type? selectorType = null)
    {
        Label = label;
        SelectorType = selectorType;
    }

    public string Label { get; }
    public Type? SelectorType { get; }
}
