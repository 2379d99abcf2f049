/*
 * Pools reusable objects in one stack per type name and keeps the names in a list ordered by
 * recent use. Get pops an idle object or falls back to the create function; Release checks the
 * object, moves its name to the front and then stores or destroys it. When a new name arrives at
 * the type limit, the name at the back is evicted with its idle objects. Objects handed out are
 * not tracked, so the limits count idle ones only. There is no locking, so callers must not use
 * one pool from several threads at once.
 */
using System;
using System.Collections.Generic;

namespace QEL;

/// <summary>
/// Idle objects grouped by a type name, with a bound on type names and on idle objects per
/// name; the least recently used name is thrown out when a new one needs room.
/// </summary>
public class CachePool<T_OB, T_CREATE_DATA> : IDisposable
{
    private readonly int m_TypeMaxCount;
    private readonly int m_ElementMaxCount;
    private readonly Func<T_CREATE_DATA, T_OB>? m_CreateFunc;
    private readonly Action<T_OB>? m_DestroyFunc;
    private readonly Func<T_OB, bool>? m_CacheCheckFunc;
    private readonly Dictionary<string, Stack<T_OB>> m_Pool = new Dictionary<string, Stack<T_OB>>();
    /// <summary>
    /// Index 0 is the most recently used name. Names here and keys in m_Pool must be added and
    /// removed together.
    /// </summary>
    private readonly List<string> m_TypeUseStack = new List<string>();

    public CachePool(int typeMaxCount, int elementMaxCount)
        : this(typeMaxCount, elementMaxCount, null, null, null)
    {
    }

    public CachePool(Func<T_CREATE_DATA, T_OB>? createFunc, Action<T_OB>? destroyFunc, Func<T_OB, bool>? cacheCheckFunc = null)
        : this(100, 1, createFunc, destroyFunc, cacheCheckFunc)
    {
    }

    public CachePool(int typeMaxCount = 100, int elementMaxCount = 1, Func<T_CREATE_DATA, T_OB>? createFunc = null,
        Action<T_OB>? destroyFunc = null, Func<T_OB, bool>? cacheCheckFunc = null)
    {
        m_TypeMaxCount = typeMaxCount;
        m_ElementMaxCount = elementMaxCount;
        m_CreateFunc = createFunc;
        m_DestroyFunc = destroyFunc;
        m_CacheCheckFunc = cacheCheckFunc;
    }

    /// <summary>Type names, most recently used first.</summary>
    public IReadOnlyList<string> TypeUseStack => m_TypeUseStack;

    /// <summary>
    /// Stays true after the last idle object is taken, because Get leaves the empty stack in place.
    /// </summary>
    public bool HasType(string typeName) => m_Pool.ContainsKey(typeName);

    public int IdleCount(string typeName) => m_Pool.TryGetValue(typeName, out Stack<T_OB>? s) ? s.Count : 0;

    public T_OB Get(string typeName, T_CREATE_DATA info)
    {
        if (m_Pool.TryGetValue(typeName, out Stack<T_OB>? stack) && stack.Count > 0)
        {
            T_OB ob = stack.Pop();
            // Only a hit counts as use here; a miss leaves the order alone.
            UpdateWeight(typeName);
            return ob;
        }
        if (m_CreateFunc != null)
            return m_CreateFunc(info);
        // Without a create function a miss gives the default value, null for reference types, so
        // the caller must check.
        return default!;
    }

    public void Release(string typeName, T_OB ob)
    {
        // A rejected object goes to the destroy function without changing the use order or making
        // room for its name.
        if (m_CacheCheckFunc != null && !m_CacheCheckFunc(ob))
        {
            Discard(ob);
            return;
        }
        // This has to run before the eviction below, which takes the name at the back.
        UpdateWeight(typeName);
        if (m_Pool.TryGetValue(typeName, out Stack<T_OB>? stack))
        {
            if (stack.Count < m_ElementMaxCount)
                stack.Push(ob);
            else
                Discard(ob);
            return;
        }
        // With a limit of 2 and the order B, A, releasing C makes it C, B, A; A is evicted and C
        // gets its own stack.
        if (m_Pool.Count >= m_TypeMaxCount)
        {
            // The name just moved to the front, so the last one is another type.
            int last = m_TypeUseStack.Count - 1;
            if (last >= 0 && m_TypeUseStack[last] != typeName)
                RemoveType(m_TypeUseStack[last]);
        }
        // Stack throws on a negative capacity, hence the floor of 0.
        stack = new Stack<T_OB>(Math.Max(0, m_ElementMaxCount));
        stack.Push(ob);
        m_Pool[typeName] = stack;
    }

    public void ClearAll()
    {
        m_TypeUseStack.Clear();
        foreach (KeyValuePair<string, Stack<T_OB>> pair in m_Pool)
        {
            if (m_DestroyFunc == null)
                continue;
            foreach (T_OB ob in pair.Value)
                m_DestroyFunc(ob);
        }
        m_Pool.Clear();
    }

    public void Dispose() => ClearAll();

    private void UpdateWeight(string typeName)
    {
        // Removing first keeps each name in the list once; for a new name the removal does
        // nothing.
        m_TypeUseStack.Remove(typeName);
        m_TypeUseStack.Insert(0, typeName);
    }

    private void RemoveType(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName) || !m_Pool.TryGetValue(typeName, out Stack<T_OB>? stack))
            return;
        if (m_DestroyFunc != null)
        {
            foreach (T_OB ob in stack)
                m_DestroyFunc(ob);
        }
        stack.Clear();
        m_Pool.Remove(typeName);
        m_TypeUseStack.Remove(typeName);
    }

    /// <summary>
    /// Without a destroy function the object is simply let go.
    /// </summary>
    private void Discard(T_OB ob) => m_DestroyFunc?.Invoke(ob);
}
