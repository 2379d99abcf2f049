using System.Collections.Generic;

namespace Engine;

/// <summary>One object of a stored object tree (prefab or scene root).</summary>
public sealed class PrefabNode
{
    public string Name { get; set; } = "GameObject";
    public bool Active { get; set; } = true;
    public float[]? Position { get; set; }
    public List<PrefabNode> Children { get; set; } = new();
}
