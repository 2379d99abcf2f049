/*
 * Keeps one path per widget, keyed by object reference, for loads that finish out of order. A load
 * records its path before it awaits and validates it before touching the widget; a later request
 * overwrites the entry, so the earlier one fails validation.
 */
using System;
using System.Collections.Generic;
using Engine;
using QEL.Utility;

namespace QEL.ResourceManagement;

/// <summary>The asset path last requested per UI widget, so that only the latest image load is applied.</summary>
public static class ImageLoadSessionManager
{
    private static readonly Dictionary<EngineObject, string> m_LoadingSessions = new(ReferenceEqualityComparer.Instance);

    public static void UpdateLoadingSession(EngineObject owner, string url) => m_LoadingSessions[owner] = url;

    public static bool ValidateLoadingSession(EngineObject owner, string url) =>
        m_LoadingSessions.TryGetValue(owner, out var current) && string.Equals(current, url, StringComparison.Ordinal);

    /// <summary>Drops the records of destroyed widgets.</summary>
    public static void CleanInvalidSessions()
    {
        if (m_LoadingSessions.Count == 0) return;
        var gone = ListPool<EngineObject>.Get();
        // Destroyed owners are gathered in a pooled list first, so nothing is removed inside the
        // loop over the keys.
        foreach (var owner in m_LoadingSessions.Keys)
            if (owner.IsDestroyed) gone.Add(owner);
        foreach (var owner in gone) m_LoadingSessions.Remove(owner);
        ListPool<EngineObject>.Release(gone);
    }

    internal static void Reset() => m_LoadingSessions.Clear();

    internal static int SessionCount => m_LoadingSessions.Count;
}
