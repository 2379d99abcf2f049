/*
 * Creates, finds and destroys singletons through two static collections kept in step: Singletons
 * maps each type to its instance and Orders holds the creation order. Create adds to both before
 * it calls Register, and the destroy methods remove from both before they call Dispose, so nested
 * calls made from those hooks see the registry already updated. The bulk variants walk Orders from
 * its end.
 */
using System;
using System.Collections.Generic;
using System.Collections.ObjectModel;
using QEL;

/// <summary>
/// The registry of plain-object singletons: every live singleton by type, in creation order, with
/// an integer label. Teardown is always newest first.
/// </summary>
public abstract class Singleton
{
    private static readonly Dictionary<Type, Singleton> Singletons = new Dictionary<Type, Singleton>();
    private static readonly List<Type> Orders = new List<Type>();

    public int Label { get; private set; }

    /// <summary>
    /// A live view, not a copy. Static initialisers run in textual order, so this and
    /// RegisteredOrders must stay below the collections they wrap.
    /// </summary>
    public static IReadOnlyDictionary<Type, Singleton> RegisteredSingletons { get; } =
        new ReadOnlyDictionary<Type, Singleton>(Singletons);

    public static IReadOnlyList<Type> RegisteredOrders { get; } = Orders.AsReadOnly();

    public abstract void Register();

    public abstract void Dispose();

    public static T Create<T>(int? label = null) where T : Singleton, new()
    {
        Type type = typeof(T);
        if (Singletons.TryGetValue(type, out Singleton? existing))
        {
            if (D.I != null)
                D.I.ErrorFormat("Singleton {0} already exists", type.FullName);
            // The first instance is kept and the label passed to this call is ignored.
            return (T)existing;
        }
        // A singleton created by T's constructor enters Orders before T and so is torn down after
        // it by DestroyAll; one created from Register enters after T and goes first.
        T created = new T();
        if (label.HasValue)
            created.Label = label.Value;
        Singletons.Add(type, created);
        Orders.Add(type);
        created.Register();
        if (D.I != null)
            D.I.DebugFormat("Singleton {0} created", type.FullName);
        return created;
    }

    public static void Destroy<T>() where T : Singleton
    {
        Type type = typeof(T);
        if (!Singletons.TryGetValue(type, out Singleton? instance))
            return;
        Singletons.Remove(type);
        Orders.Remove(type);
        instance.Dispose();
        if (D.I != null)
            D.I.DebugFormat("Singleton {0} destroyed", type.FullName);
    }

    public static void Destroy(int label)
    {
        if (D.I != null)
            D.I.DebugFormat("Singleton Destroy label {0}", label);
        DestroyWhere(label, true);
    }

    public static void DestroyExcept(int label)
    {
        if (D.I != null)
            D.I.DebugFormat("Singletons destroy except label={0}", label);
        DestroyWhere(label, false);
    }

    public static void DestroyAll()
    {
        if (D.I != null)
            D.I.Debug("Singletons destroy all");
        for (int i = Orders.Count - 1; i >= 0; i--)
        {
            // A disposal may itself destroy other singletons: keep the index inside the list.
            if (i >= Orders.Count)
                continue;
            Type type = Orders[i];
            Orders.RemoveAt(i);
            if (Singletons.Remove(type, out Singleton? instance))
            {
                instance.Dispose();
                if (D.I != null)
                    D.I.DebugFormat("Singleton {0} destroyed", type.FullName);
            }
        }
    }

    /// <summary>
    /// With matching true it takes the singletons whose label is equal, with false all others.
    /// Label defaults to 0, so Destroy(0) also takes those created without a label.
    /// </summary>
    private static void DestroyWhere(int label, bool matching)
    {
        for (int i = Orders.Count - 1; i >= 0; i--)
        {
            // A nested destroy shortens the list and only moves unvisited types to lower indexes,
            // so stepping down still reaches them.
            if (i >= Orders.Count)
                continue;
            Type type = Orders[i];
            if (!Singletons.TryGetValue(type, out Singleton? instance) || (instance.Label == label) != matching)
                continue;
            Orders.RemoveAt(i);
            Singletons.Remove(type);
            instance.Dispose();
            if (D.I != null)
                D.I.DebugFormat("Singleton {0} destroyed", type.FullName);
        }
    }
}
