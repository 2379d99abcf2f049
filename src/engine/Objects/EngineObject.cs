using System;
using System.Threading;

namespace Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object stays a valid reference; ask
/// <see cref="IsDestroyed"/> (or <see cref="IsAlive"/>) before using it.
/// </summary>
public abstract class EngineObject
{
    private static int sNextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref sNextId);
    }

    public virtual string Name { get; set; } = "";

    public int InstanceId { get; }

    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        World.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys now, running the OnDisable and OnDestroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Moves the object's root to the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go == null || go.IsDestroyed) return;
        var root = go.Transform.Root.GameObject;
        SceneManager.MoveToPersistent(root);
    }

    /// <summary>Copies an object tree (or the tree holding a component) into the active scene.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)GameObject.CloneTree(go, parent);
            case Component c:
            {
                var copy = GameObject.CloneTree(c.GameObject, parent);
                int index = c.GameObject.IndexOfComponent(c);
                return (T)(EngineObject)copy.ComponentAt(index);
            }
            default:
                throw new NotSupportedException("Only objects and components can be copied.");
        }
    }

    /// <summary>First live component (or object) of the type in the loaded scenes.</summary>
    public static T? FindFirstObjectByType<T>() where T : class => World.FindFirst<T>();

    public static T[] FindObjectsByType<T>() where T : class => World.FindAll<T>();

    internal abstract void DestroyNow();

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
