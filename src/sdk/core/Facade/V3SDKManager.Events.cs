/*
 * Keeps two separate callback tables, one keyed by V3EventType and one by name, each guarded by a
 * lock on itself. Registering stores a callback under its listener object; firing copies the
 * event's entries under the lock, then runs them outside it, one after another. The tables share
 * nothing, so a listener registered in both has to be removed from both.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>The SDK event hub: events by number or by name, one callback per listener and event.</summary>
public sealed partial class V3SDKManager
{
    public enum V3EventType
    {
        RefreshMail = 0,
        NewMailToGroup = 1,
        MailStatusChange = 2,
        GroupMemberLeave = 3,
        GroupMemberAdd = 4,
        SystemBufferText = 5,
        MailEnterMusRoom = 6,
        MailLeaveMusRoom = 7,
        OnApplicationPause = 8,
        OnApplicationQuit = 9,
        OnApplicationEnterForeground = 10,
        OnApplicationEnterBackground = 11,
        OrvGameTimeUpdated = 12,
        OnAndroidBackPress = 13,
    }

    private readonly Dictionary<V3EventType, Dictionary<object, Action<object?[]?>>> m_eventTable = new();
    /// <summary>
    /// Names compare ordinally, so "Mail" and "mail" are two events.
    /// </summary>
    private readonly Dictionary<string, Dictionary<object, Action<object?[]?>>> m_eventList = new(StringComparer.Ordinal);

    public void RegisterEvent(V3EventType type, Action<object?[]?> callback, object listener)
    {
        lock (m_eventTable)
        {
            // Listeners are matched by reference, not by Equals, so unregistering needs the very
            // object given here. Registering the same listener again for this event replaces its
            // callback.
            if (!m_eventTable.TryGetValue(type, out var map)) m_eventTable[type] = map = new Dictionary<object, Action<object?[]?>>(ReferenceEqualityComparer.Instance);
            map[listener] = callback;
        }
    }

    public void RegisterEvent(string name, Action<object?[]?> callback, object listener)
    {
        lock (m_eventList)
        {
            if (!m_eventList.TryGetValue(name, out var map)) m_eventList[name] = map = new Dictionary<object, Action<object?[]?>>(ReferenceEqualityComparer.Instance);
            map[listener] = callback;
        }
    }

    public void UnregisterEvent(V3EventType type, object listener)
    {
        lock (m_eventTable) if (m_eventTable.TryGetValue(type, out var map)) map.Remove(listener);
    }

    public void UnregisterEvent(string name, object listener)
    {
        lock (m_eventList) if (m_eventList.TryGetValue(name, out var map)) map.Remove(listener);
    }

    /// <summary>Removes the listener from every numbered event; named events are not touched.</summary>
    public void UnregisterEvent(object listener)
    {
        // An argument typed as string or V3EventType binds to the overloads that drop a whole
        // event; cast it to object to reach this one.
        lock (m_eventTable)
            foreach (var map in m_eventTable.Values) map.Remove(listener);
    }

    public void UnregisterEvent(V3EventType type)
    {
        lock (m_eventTable) m_eventTable.Remove(type);
    }

    public void UnregisterEvent(string name)
    {
        lock (m_eventList) m_eventList.Remove(name);
    }

    /// <summary>Calls every callback of the type on this thread, over a copy of the listeners; a callback's exception reaches the firer.</summary>
    public void FireEvent(V3EventType type, object?[]? args)
    {
        KeyValuePair<object, Action<object?[]?>>[] snapshot;
        lock (m_eventTable)
        {
            if (!m_eventTable.TryGetValue(type, out var map))
            {
                LogUtil.I?.Log("FireEvent(" + type + ")not exist!");
                return;
            }
            snapshot = new KeyValuePair<object, Action<object?[]?>>[map.Count];
            ((ICollection<KeyValuePair<object, Action<object?[]?>>>)map).CopyTo(snapshot, 0);
        }
        // A listener removed after the copy was made is still called in this round. The callbacks
        // share one args array, so a change one makes to it is seen by the next.
        foreach (var pair in snapshot) pair.Value(args);
    }

    /// <summary>Calls every callback of the name over a snapshot, so callbacks may change the registrations.</summary>
    public void FireEvent(string name, object?[]? args)
    {
        KeyValuePair<object, Action<object?[]?>>[] snapshot;
        lock (m_eventList)
        {
            if (!m_eventList.TryGetValue(name, out var map))
            {
                // A name whose listeners have all left keeps its empty map and fires to nobody
                // without this log line.
                LogUtil.I?.Log("FireEvent(" + name + ")not exist!");
                return;
            }
            snapshot = new KeyValuePair<object, Action<object?[]?>>[map.Count];
            ((ICollection<KeyValuePair<object, Action<object?[]?>>>)map).CopyTo(snapshot, 0);
        }
        foreach (var pair in snapshot) pair.Value(args);
    }

    public List<string> GetEventNames()
    {
        // The list is a copy the caller may change. It includes names whose listeners have all
        // left, until the name itself is removed.
        lock (m_eventList) return new List<string>(m_eventList.Keys);
    }
}
