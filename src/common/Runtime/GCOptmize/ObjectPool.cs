using System;
using System.Collections.Generic;

namespace QEL;

/// <summary>
/// Loose objects kept under a text key, a bounded number per key, newest out first.
/// </summary>
public class ObjectPool
{
    private readonly int m_Capacity;
    private readonly Dictionary<string, Stack<object>> m_PoolMap = new Dictionary<string, Stack<object>>();

    public ObjectPool(int capacity)
    {
        m_Capacity = capacity;
    }

    public object? Get(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return null;
        if (m_PoolMap.TryGetValue(key, out Stack<object>? stack) && stack.Count > 0)
            return stack.Pop();
        return null;
    }

    /// <summary>Offers an object; when this returns false the caller still owns it.</summary>
    public bool Add(string? key, object? obj)
    {
        if (obj == null || string.IsNullOrEmpty(key))
            return false;
        if (m_PoolMap.TryGetValue(key, out Stack<object>? stack))
        {
            // A stack holding exactly the capacity still takes one more.
            if (stack.Count > m_Capacity)
                return false;
        }
        else
        {
            stack = new Stack<object>();
            m_PoolMap.Add(key, stack);
        }
        stack.Push(obj);
        return true;
    }

    /// <summary>Whether a key has a stack, empty or not.</summary>
    public bool HasKey(string key) => m_PoolMap.ContainsKey(key);

    public void Clear(Action<object>? dispose = null)
    {
        foreach (KeyValuePair<string, Stack<object>> pair in m_PoolMap)
        {
            Stack<object> stack = pair.Value;
            while (stack.Count > 0)
            {
                object item = stack.Pop();
                if (item != null && dispose != null)
                    dispose(item);
            }
        }
        m_PoolMap.Clear();
    }
}
