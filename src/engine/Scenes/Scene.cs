/*
 * Holds one scene's root list, while SceneManager decides when the scene counts as loaded and when
 * its roots are destroyed.
 */
using System.Collections.Generic;

namespace Engine;

/// <summary>A named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> mRoots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => mRoots;

    /// <summary>
    /// A move calls RemoveRoot on the old scene first, since this only overwrites the object's
    /// link.
    /// </summary>
    internal void AddRoot(GameObject go)
    {
        go.mScene = this;
        if (!mRoots.Contains(go)) mRoots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => mRoots.Remove(go);

    internal void DestroyRoots()
    {
        // Iterates a copy, so destruction may change the list meanwhile.
        foreach (var go in mRoots.ToArray()) EngineObject.DestroyImmediate(go);
        mRoots.Clear();
    }

    public override string ToString() => Name;
}
