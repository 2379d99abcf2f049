/*
 * Passes each group's download reports to its listeners and carries unfinished work over to the
 * next start. Callers register callbacks under a key of their own for a group name; the progress,
 * completion and error methods here are called from the delegates that RetrieveGroup and
 * UpdateWaitingGroups hand to a group. Pausing, quitting or cancelling all groups writes the
 * waiting and retrieving names to one text file. RestoreWaitAndRetrievingTasks feeds them back
 * through RetrieveGroup, so the groups have to be built before it runs.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine;

namespace QEL.ResourceManagement;

public static partial class StreamingManager
{
    public const string TaskFileName = "STREAMING_TASKS";

    /// <summary>
    /// Group name to listener key to callbacks. The group need not exist yet, but Init replaces the
    /// whole map, so registrations made before Init are lost.
    /// </summary>
    private static Dictionary<string, Dictionary<object, GroupRetrieveListener>> m_GroupRetrieveEventListeners = new(StringComparer.Ordinal);

    /// <summary>One caller's callbacks for one group; each may be none.</summary>
    public readonly record struct GroupRetrieveListener(Action<long, long>? onProgress, Action? onComplete, Action<RetrieveResult>? onError);

    public static string TaskCachePath => Application.PersistentDataPath + "/" + TaskFileName;

    /// <summary>
    /// Holds one entry per listener key and group: a second registration with an equal key logs an
    /// error and replaces all three callbacks.
    /// </summary>
    public static void RegisterGroupRetrieveEvent(object listener, string groupName, Action<long, long>? onProgress, Action? onComplete, Action<RetrieveResult>? onError)
    {
        if (!m_GroupRetrieveEventListeners.TryGetValue(groupName, out var map))
        {
            map = new Dictionary<object, GroupRetrieveListener>();
            m_GroupRetrieveEventListeners[groupName] = map;
        }
        if (map.ContainsKey(listener)) ResLog.Error($"Group event listener {listener} on group {groupName} exist, overwrite it");
        map[listener] = new GroupRetrieveListener(onProgress, onComplete, onError);
    }

    public static void UnregisterGroupRetrieveEvent(object listener, string groupName)
    {
        if (!m_GroupRetrieveEventListeners.TryGetValue(groupName, out var map)) return;
        map.Remove(listener);
        // An emptied inner map is dropped with its group name, so the outer map holds only groups
        // that have listeners.
        if (map.Count == 0) m_GroupRetrieveEventListeners.Remove(groupName);
    }

    private static void OnGroupDownloading(string name, long downloaded, long total)
    {
        foreach (var l in Listeners(name)) l.onProgress?.Invoke(downloaded, total);
    }

    /// <summary>Raises the completion event of a group alone (the facade's tests drive their listeners with it).</summary>
    internal static void RaiseGroupRetrieveCompleted(string group) => OnGroupRetrieveCompleted?.Invoke(group);

    private static void OnGroupDownloadCompleted(string name)
    {
        // The global event goes first and the snapshot is taken after it, so a listener registered
        // by an event handler is still called for this completion.
        OnGroupRetrieveCompleted?.Invoke(name);
        foreach (var l in Listeners(name)) l.onComplete?.Invoke();
    }

    private static void OnGroupDownloadError(string name, RetrieveResult result)
    {
        OnDownloadException?.Invoke(name, result);
        foreach (var l in Listeners(name)) l.onError?.Invoke(result);
    }

    /// <summary>A snapshot of the group's listeners, so a callback may register or unregister listeners safely.</summary>
    private static GroupRetrieveListener[] Listeners(string name) =>
        m_GroupRetrieveEventListeners.TryGetValue(name, out var map) ? map.Values.ToArray() : Array.Empty<GroupRetrieveListener>();

    /// <summary>
    /// Takes the timing of a running group from the group itself and that of a queued one from the
    /// queue. Suspended groups stay in the retrieving sets and are therefore included; a retrieving
    /// name without a group is skipped.
    /// </summary>
    private static void GetWaitAndRetrievingTasks(ICollection<(string Name, RetrieveTiming Timing, RetrieveType Type)> tasks)
    {
        foreach (var name in m_RetrievingImmediately)
            if (m_Groups.TryGetValue(name, out var g)) tasks.Add((name, g.RetrieveTiming, RetrieveType.Immediately));
        foreach (var name in m_RetrievingBackground)
            if (m_Groups.TryGetValue(name, out var g)) tasks.Add((name, g.RetrieveTiming, RetrieveType.Background));
        foreach (var (name, timing) in m_WaitingGroups) tasks.Add((name, timing, RetrieveType.Background));
    }

    private static void SaveWaitAndRetrievingTasks()
    {
        var tasks = new List<(string Name, RetrieveTiming Timing, RetrieveType Type)>();
        GetWaitAndRetrievingTasks(tasks);
        // With nothing pending the file is left as it is. DeInit followed by OnApplicationQuit
        // relies on this: the first call saves and clears the collections, and the second must not
        // overwrite that list with an empty one.
        if (tasks.Count == 0) return;
        var sb = new StringBuilder(256);
        foreach (var (name, timing, type) in tasks)
        {
            // The file has no escapes: a name with a separator could not be read back, so it is not written.
            if (name.IndexOfAny([',', '|']) >= 0)
            {
                ResLog.Error($"[Streaming] Group name '{name}' holds ',' or '|' and cannot be saved as a task.");
                continue;
            }
            // Each task becomes "name,timing,type|", for example "maps,AnyTime,Background|".
            sb.Append(name).Append(',').Append(timing.ToString()).Append(',').Append(type.ToString()).Append('|');
        }
        WriteTasks(sb.ToString());
    }

    /// <summary>
    /// Replays each saved task as a fresh request. RetrieveGroup logs and ignores names that are no
    /// longer groups and skips groups that are ready by now, so an outdated list does no more than
    /// that.
    /// </summary>
    private static void RestoreWaitAndRetrievingTasks()
    {
        string text = ReadTasks();
        if (text.Length == 0) return;
        foreach (var piece in text.Split('|'))
        {
            // Each task ends with '|', so the split leaves an empty last piece:
            // "a,AnyTime,Background|" gives one task and one empty string.
            if (piece.Length == 0) continue;
            var fields = piece.Split(',');
            // TryParse also accepts numbers, so text such as "99" would pass as a timing;
            // IsDefined turns away values the enum does not name.
            if (fields.Length == 3 && Enum.TryParse<RetrieveTiming>(fields[1], false, out var timing) && Enum.IsDefined(timing)
                && Enum.TryParse<RetrieveType>(fields[2], false, out var type) && Enum.IsDefined(type))
                RetrieveGroup(fields[0], timing, type);
            else
                ResLog.Error($"Failed to restore streaming task: {piece}");
        }
        // Emptied after the replay so that the next start does not request the same tasks again.
        WriteTasks(string.Empty);
    }

    /// <summary>The task file's text; an unreadable file is logged and counts as no tasks.</summary>
    private static string ReadTasks()
    {
        string path = TaskCachePath;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            ResLog.Error("Failed to read tasks.", e);
            return string.Empty;
        }
    }

    /// <summary>
    /// Catches every exception because it runs while the game pauses, quits or starts: a failed
    /// write is logged and costs the saved list, not the caller's remaining steps.
    /// </summary>
    private static void WriteTasks(string tasks)
    {
        try
        {
            byte[] bytes = new UTF8Encoding(false).GetBytes(tasks);
            ContentFiles.WriteAtomic(TaskCachePath, bytes);
        }
        catch (Exception e)
        {
            ResLog.Error("Failed to write tasks.", e);
        }
    }

    /// <summary>Drops groups, queue, listeners and the frame hook (tests start afresh).</summary>
    internal static void Reset()
    {
        s_UpdateHook?.Dispose();
        s_UpdateHook = null;
        // The network state is not reset here, as Init reads it anew.
        m_Groups = new Dictionary<string, StreamingGroup>(StringComparer.Ordinal);
        m_WaitingGroups = new Dictionary<string, RetrieveTiming>(StringComparer.Ordinal);
        m_RetrievingBackground = new HashSet<string>(StringComparer.Ordinal);
        m_RetrievingImmediately = new HashSet<string>(StringComparer.Ordinal);
        m_GroupRetrieveEventListeners = new Dictionary<string, Dictionary<object, GroupRetrieveListener>>(StringComparer.Ordinal);
        m_GroupsInit = false;
        m_RetrieveMax = 4;
        DownloadErrorHandler = null;
        Initialized = null;
        OnNetworkReachabilityChanged = null;
        OnGroupRetrieveCompleted = null;
        OnDownloadException = null;
    }
}
