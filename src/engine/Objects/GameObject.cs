/*
 * Keeps an object's own active flag and component list, and turns changes to them into component
 * callbacks. An object is active only if it and each ancestor are flagged active; when that
 * combined state flips, the news travels down the tree to the components. Adding a component
 * attaches it first and may wake it before the call returns. Cloning builds the whole copy
 * inactive and switches it on last, while destruction runs from the children up to the object
 * itself.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A named object in a scene: a transform plus components, active or not.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Slot 0 holds the transform, put there by the constructor; the destroy and clone loops start
    /// at 1 to pass over it.
    /// </summary>
    private readonly List<Component> mComponents = new();
    private bool mActiveSelf;
    internal Scene? mScene;

    public GameObject(string name = "GameObject") : this(name, true) { }

    /// <summary>
    /// Cloning passes false here, so components added to the copy are attached without being woken.
    /// A new object starts as a root of the active scene, even when it is parented later.
    /// </summary>
    private GameObject(string name, bool active)
    {
        Name = name;
        mActiveSelf = active;
        Transform = new Transform();
        Transform.Attach(this);
        mComponents.Add(Transform);
        World.AddObject(this);
        SceneManager.ActiveScene.AddRoot(this);
    }

    public Transform Transform { get; }

    public bool ActiveSelf => mActiveSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough for false: with A inactive above B and C, C answers
            // false though its own flag is true.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.mActiveSelf) return false;
            return !IsDestroyed;
        }
    }

    public int Layer { get; set; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene? Scene => Transform.Root.GameObject.mScene;

    public IReadOnlyList<Component> Components => mComponents;

    public void SetActive(bool value)
    {
        if (IsDestroyed || mActiveSelf == value) return;
        bool before = ActiveInHierarchy;
        mActiveSelf = value;
        bool after = ActiveInHierarchy;
        // Under an inactive parent both readings are false, so only the flag changes and no
        // callback runs.
        if (before != after) NotifyHierarchyActive(after);
    }

    internal void NotifyHierarchyActive(bool active)
    {
        // Copy: callbacks may add or remove components.
        foreach (var c in mComponents.ToArray())
            if (!c.IsDestroyed) c.OnHierarchyActiveChanged(active);
        if (Transform.ChildCount == 0) return;
        // A child whose own flag is off was inactive before and stays so, hence its whole branch
        // is skipped.
        foreach (var child in new List<Transform>(Transform.Children))
            if (child.GameObject.mActiveSelf) child.GameObject.NotifyHierarchyActive(active);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Add(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not a component type: " + type.FullName, nameof(type));
        // Needs a public parameterless constructor; without one Activator throws
        // MissingMethodException.
        return Add((Component)Activator.CreateInstance(type)!);
    }

    private Component Add(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        mComponents.Add(component);
        // Comes after attaching and listing, because OnAttached reads the component's GameObject
        // and may run Awake, which can already look up its siblings.
        if (component is Behaviour b) b.OnAttached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in mComponents)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in mComponents)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The recursion repeats this test for each child, so an inactive child hides its whole
        // branch unless includeInactive is set.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>An active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => World.FindObject(name);

    internal int IndexOfComponent(Component c) => mComponents.IndexOf(c);

    internal Component ComponentAt(int index) => mComponents[index];

    internal void RemoveComponent(Component c) => mComponents.Remove(c);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, newest first, so a parent's OnDestroy still sees its own components.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).GameObject.DestroyNow();
        for (int i = mComponents.Count - 1; i >= 1; i--)
        {
            var c = mComponents[i];
            if (c.IsDestroyed) continue;
            // Runs before either destroyed flag is set, so OnDisable and OnDestroy still see a
            // live component on a live object.
            c.OnBeforeDestroy();
            c.IsDestroyed = true;
        }
        // The parent is read before the detach; only an object without one is taken off its
        // scene's root list.
        var scene = Transform.Parent == null ? mScene : null;
        Transform.DetachForDestroy();
        scene?.RemoveRoot(this);
        Transform.IsDestroyed = true;
        IsDestroyed = true;
        World.RemoveObject(this);
    }

    internal static GameObject CloneTree(GameObject original, Transform? parent)
    {
        var copy = CloneInactive(original, original.Name + "(Clone)");
        if (parent != null) copy.Transform.SetParent(parent, false);
        // Wakes the copy only now, when the tree is complete and parented, so Awake can reach all
        // of it. If the original's flag is off, this returns early and the copy stays asleep.
        copy.SetActive(original.mActiveSelf);
        return copy;
    }

    private static GameObject CloneInactive(GameObject original, string name)
    {
        var copy = new GameObject(name, false) { Layer = original.Layer };
        copy.Transform.CopyPoseFrom(original.Transform);
        for (int i = 1; i < original.mComponents.Count; i++)
        {
            var source = original.mComponents[i];
            if (source.IsDestroyed) continue;
            copy.Add(source.CloneShallow());
        }
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CloneInactive(child.GameObject, child.GameObject.Name);
            childCopy.Transform.SetParent(copy.Transform, false);
            // Sets the flag without notifying: the copied parent is still inactive, so nothing
            // changes yet, and the final SetActive on the top copy reads this flag on its way
            // down.
            childCopy.mActiveSelf = child.GameObject.mActiveSelf;
        }
        return copy;
    }
}
