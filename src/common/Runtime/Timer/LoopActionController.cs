/*
 * Keeps handler slots in one growing array, with a dictionary from listener to slot index.
 * AddAction fills the slot at m_UpperBound or revives the listener's dead slot, while RemoveAction
 * only marks a slot dead and sets m_NeedResync. Perform lets Resync close the gaps first and then
 * runs each slot through DoPerform, which calls the subclass's InvokeAction. A dead slot keeps its
 * dictionary entry until compaction.
 */
using System;
using System.Collections.Generic;
using QEL.Internal;

namespace QEL;

/// <summary>
/// A compact array of handler slots with a listener index. Adds and removes are cheap and safe
/// during a pass; removed slots are compacted lazily before the next pass.
/// </summary>
public abstract class LoopActionController<TAction, TNode>
    where TAction : class
    where TNode : struct, ILoopNode<TAction>
{
    public const int QueueInitLength = 256;
    private const int MaxQueueLength = 2146435071;

    protected TNode[] m_Queue = new TNode[QueueInitLength];
    protected readonly Dictionary<object, int> m_ListenerToIndex = new Dictionary<object, int>();
    protected int m_UpperBound;
    protected bool m_NeedResync;

    /// <summary>Occupied slots, dead ones included until compaction.</summary>
    public int UpperBound => m_UpperBound;

    public int QueueLength => m_Queue.Length;

    protected abstract void InvokeAction(ref TNode node);

    /// <summary>
    /// Returns the slot index, or -1 for a null argument or a listener whose handler is still live.
    /// The index is good only until the next Resync, which may move slots.
    /// </summary>
    public virtual int AddAction(object? listener, TAction? action)
    {
        if (listener == null)
        {
            EngineConsole.LogWarning("Fail to add an action to queue. Listener is null");
            return -1;
        }
        if (action == null)
        {
            EngineConsole.LogWarning("Fail to add an action to queue. Action is null");
            return -1;
        }
        if (m_ListenerToIndex.TryGetValue(listener, out int index))
        {
            if (m_Queue[index].IsUsing)
                return -1;
            // Removed but not yet compacted: reusing the slot keeps one index per listener, and a
            // pending Resync passes over it because it is live again.
            m_Queue[index].SetValue(listener, action, true);
            return index;
        }
        if (m_UpperBound == m_Queue.Length)
            EnsureCapacity(m_UpperBound + 1);
        index = m_UpperBound;
        m_Queue[index].SetValue(listener, action, true);
        m_ListenerToIndex[listener] = index;
        m_UpperBound++;
        return index;
    }

    public void RemoveAction(object? listener)
    {
        if (listener == null)
        {
            EngineConsole.LogWarning("Fail to remove an action from queue. Listener is null");
            return;
        }
        if (!m_ListenerToIndex.TryGetValue(listener, out int index))
            return;
        if (index >= 0 && index < m_UpperBound)
        {
            // Moving slots now could upset a pass under way, so the slot is only marked and
            // DoPerform skips it.
            m_Queue[index].IsUsing = false;
            m_NeedResync = true;
        }
        else
        {
            EngineConsole.LogWarning(string.Format("Node index should between zero and m_UpperBound!!! Listener is {0}", listener));
        }
    }

    public virtual void Perform()
    {
        if (m_NeedResync)
            Resync();
        // Runs down from the bound at the start, so a slot appended by a handler waits for the
        // next pass.
        for (int i = m_UpperBound - 1; i >= 0; i--)
            DoPerform(i);
    }

    public void WipeQueue()
    {
        // Slots from m_UpperBound up are already default, so clearing the occupied part is enough.
        Array.Clear(m_Queue, 0, m_UpperBound);
        m_ListenerToIndex.Clear();
        m_UpperBound = 0;
    }

    public bool EnsureCapacity(int min)
    {
        if (m_Queue.Length >= min)
            return false;
        // Doubled as a long so that it cannot overflow an int; 256 slots become 512, or min if
        // that is larger.
        long doubled = m_Queue.Length == 0 ? 4 : (long)m_Queue.Length * 2;
        int newLength = (int)Math.Min(doubled, MaxQueueLength);
        if (newLength < min)
            newLength = min;
        EngineConsole.Log(string.Format("LoopActionController.CheckForOverflowAndExpand: expand queue size to {0}", newLength));
        Array.Resize(ref m_Queue, newLength);
        return true;
    }

    /// <summary>
    /// Halves once per call: 1024 slots become 512 when fewer than 256 are occupied, so no occupied
    /// slot is cut off.
    /// </summary>
    public void TrimExcess()
    {
        if (m_Queue.Length > 512 && m_Queue.Length / 4 > m_UpperBound)
            Array.Resize(ref m_Queue, m_Queue.Length / 2);
    }

    public void Resync()
    {
        int last = m_UpperBound;
        // Going down means the slot moved into a gap was already checked. With A, dead B, C, dead
        // D, slot 3 is cleared, C moves to slot 1 and the bound becomes 2. Order is not kept.
        for (int i = m_UpperBound - 1; i >= 0; i--)
        {
            if (m_Queue[i].IsUsing)
                continue;
            last--;
            RemoveNode(i, last);
        }
        m_UpperBound = last;
        m_NeedResync = false;
    }

    protected virtual void RemoveNode(int nodeIndex, int lastNodeIndex)
    {
        object? listener = m_Queue[nodeIndex].Listener;
        if (listener != null)
            m_ListenerToIndex.Remove(listener);
        if (nodeIndex != lastNodeIndex)
        {
            m_Queue[nodeIndex] = m_Queue[lastNodeIndex];
            object? moved = m_Queue[nodeIndex].Listener;
            if (moved != null)
                m_ListenerToIndex[moved] = nodeIndex;
        }
        // Drops the references to listener and handler, and keeps slots beyond the bound at
        // default.
        m_Queue[lastNodeIndex] = default;
    }

    protected void DoPerform(int index)
    {
        // Points into the present array. If a handler's AddAction grows the queue, the reference
        // stays with the old array, so InvokeAction must write to the node before calling the
        // handler.
        ref TNode node = ref m_Queue[index];
        if (!node.IsUsing)
            return;
        try
        {
            InvokeAction(ref node);
        }
        catch (Exception e)
        {
            // A handler that throws is logged and stays registered, and the pass goes on with the
            // other slots.
            EngineConsole.LogError(string.Format("{0}{1}{2}", e.Message, "\r\n", e.StackTrace));
        }
    }
}
