/*
 * Moves each group name between static collections: a background request waits in m_WaitingGroups
 * until it enters m_RetrievingBackground, and an immediate one goes straight into
 * m_RetrievingImmediately. Finishing, failing or cancelling takes the name out again. Init has to
 * come first: it replaces the collections, hooks Update into the frame loop, builds the groups
 * through SettleGroups and requests those named in the settings. Update then compares the network
 * with the last state seen and starts waiting groups as slots come free. The collections have no
 * locks; the scan for changed bundles runs on the thread pool over an array copied beforehand.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// Owner of the streaming groups: builds them from the manifest's group tags and the in-game
/// sources (the hotfix group), starts immediate requests at once and background ones from a
/// queue, a few at a time and by network, and suspends Wi-Fi-only groups on carrier data.
/// </summary>
public static partial class StreamingManager
{
    /// <summary>
    /// Limit on background groups running together; Init takes it from the settings. Immediate
    /// groups are not counted, but a single one running keeps the queue from starting more.
    /// </summary>
    private static int m_RetrieveMax = 4;
    private static bool m_GroupsInit;
    private static NetworkReachability m_CurrentNetwork;
    private static Dictionary<string, StreamingGroup> m_Groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Queued name to the timing it was requested with; requesting a queued group again in the
    /// background overwrites the timing.
    /// </summary>
    private static Dictionary<string, RetrieveTiming> m_WaitingGroups = new(StringComparer.Ordinal);
    private static HashSet<string> m_RetrievingBackground = new(StringComparer.Ordinal);
    private static HashSet<string> m_RetrievingImmediately = new(StringComparer.Ordinal);
    private static IDisposable? s_UpdateHook;

    public static event Action? Initialized;
    /// <summary>
    /// Raised with the previous state first and the current one second.
    /// </summary>
    public static event Action<NetworkReachability, NetworkReachability>? OnNetworkReachabilityChanged;
    public static event Action<string>? OnGroupRetrieveCompleted;
    public static event Action<string, RetrieveResult>? OnDownloadException;

    /// <summary>The game's retry policy for failed bundles; none retries every failure after the others.</summary>
    public static Func<string, RetrieveResult, Task<DownloadErrorHandleStrategy>>? DownloadErrorHandler { get; set; }

    public static IReadOnlyDictionary<string, StreamingGroup> AllGroups => m_Groups;

    public static bool IsGroupsInit => m_GroupsInit;

    public static NetworkReachability InternetReachability => Application.InternetReachability;

    public static bool WifiAvailable => InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// Starts from empty collections, then awaits the building of the groups. Initialized is raised
    /// after the saved and configured requests have been made, and not at all if cancellation
    /// throws first.
    /// </summary>
    public static async Task Init(CancellationToken cancellationToken)
    {
        m_CurrentNetwork = InternetReachability;
        m_RetrievingBackground = new HashSet<string>(StringComparer.Ordinal);
        m_RetrievingImmediately = new HashSet<string>(StringComparer.Ordinal);
        m_Groups = new Dictionary<string, StreamingGroup>(StringComparer.Ordinal);
        m_WaitingGroups = new Dictionary<string, RetrieveTiming>(StringComparer.Ordinal);
        m_GroupRetrieveEventListeners = new Dictionary<string, Dictionary<object, GroupRetrieveListener>>(StringComparer.Ordinal);
        m_GroupsInit = false;
        m_RetrieveMax = StreamingSettings.Instance.streamingThreshold;
        // Once per frame on the main thread; replacing the hook keeps a single subscription.
        s_UpdateHook?.Dispose();
        s_UpdateHook = PlayerLoop.AddHook(LoopPhase.Update, Update);
        await RetrieveStreamingGroupFromSettings(cancellationToken);
        Initialized?.Invoke();
    }

    public static void DeInit() => CancelAllGroups();

    public static void Update()
    {
        CheckNetworkReachability();
        UpdateWaitingGroups();
    }

    /// <summary>
    /// Saves without cancelling anything, since a paused process may be ended without a quit call.
    /// </summary>
    public static void OnApplicationPause() => SaveWaitAndRetrievingTasks();

    public static void OnApplicationQuit() => CancelAllGroups();

    /// <summary>
    /// Entry point for every request, including restored and configured ones. An unknown name is
    /// logged and ignored. A group that is ready returns without raising any completion, so a
    /// listener hears nothing.
    /// </summary>
    public static void RetrieveGroup(string groupName, RetrieveTiming timing, RetrieveType retrieveType)
    {
        if (!m_Groups.TryGetValue(groupName, out var group))
        {
            ResLog.Error($"'{groupName}' not found, confirm if it is a streaming group");
            return;
        }
        if (group.IsReady())
        {
            ResLog.Debug($"Streaming group '{groupName}' is ready");
            return;
        }
        if (group.IsRetrieving)
        {
            ResLog.Debug($"Streaming group '{groupName}' is retrieving");
            // Promotion only moves the name between the sets; the running download is not
            // restarted. It frees a background slot, yet holds back the queue until the group
            // ends. The given timing takes effect only if the group is suspended.
            if (retrieveType == RetrieveType.Immediately && m_RetrievingBackground.Remove(groupName))
            {
                ResLog.Debug($"Switch Streaming group '{groupName}' to immediately retrieving.");
                m_RetrievingImmediately.Add(groupName);
            }
            if (group.Status == RetrieveStatus.Suspended)
            {
                ResLog.Debug($"Streaming group '{groupName}' is suspended, resume it");
                group.ResumeRetrieve(timing);
            }
            return;
        }
        if (retrieveType == RetrieveType.Background)
        {
            // Only queued here; UpdateWaitingGroups starts it in a later update, when the network
            // and the limit allow.
            m_WaitingGroups[groupName] = timing;
            group.Status = RetrieveStatus.Waiting;
            return;
        }
        // An immediate request overtakes a queued one for the same group, which would otherwise be
        // started a second time from the queue.
        m_WaitingGroups.Remove(groupName);
        m_RetrievingImmediately.Add(groupName);
        group.Retrieve(timing,
            (d, t) => OnGroupDownloading(groupName, d, t),
            () =>
            {
                // Listeners run before the name leaves the set, so IsGroupRetrieving still returns
                // true inside their callbacks.
                OnGroupDownloadCompleted(groupName);
                m_RetrievingImmediately.Remove(groupName);
            },
            () =>
            {
                OnGroupDownloadError(groupName, group.Result);
                m_RetrievingImmediately.Remove(groupName);
            },
            r => HandleError(groupName, r));
    }

    public static void CancelGroup(string groupName)
    {
        GetGroup(groupName)?.CancelRetrieve();
        m_WaitingGroups.Remove(groupName);
        m_RetrievingBackground.Remove(groupName);
        m_RetrievingImmediately.Remove(groupName);
    }

    public static void CancelAllGroups()
    {
        // Must come before the sets are cleared, as the saved list is built from them.
        SaveWaitAndRetrievingTasks();
        // Walks a copy, because a callback raised by cancelling may remove names from the set.
        foreach (var name in m_RetrievingBackground.ToArray()) GetGroup(name)?.CancelRetrieve();
        m_RetrievingBackground.Clear();
        foreach (var name in m_RetrievingImmediately.ToArray()) GetGroup(name)?.CancelRetrieve();
        m_RetrievingImmediately.Clear();
        m_WaitingGroups.Clear();
    }

    public static void SuspendGroup(string groupName) => GetGroup(groupName)?.SuspendRetrieve();

    public static void ResumeGroup(string groupName)
    {
        if (m_Groups.TryGetValue(groupName, out var group)) group.ResumeRetrieve();
    }

    public static void ResumeGroup(string groupName, RetrieveTiming timing) => GetGroup(groupName)?.ResumeRetrieve(timing);

    /// <summary>
    /// Sorts bundles into groups by their tags, creating groups as needed. A bundle with several
    /// tags joins each of those groups, and one without tags is left out. Every known group is
    /// refreshed afterwards, not just those that gained a bundle.
    /// </summary>
    public static void AddGroup(IReadOnlyDictionary<string, BundleData>? datas)
    {
        if (datas == null) return;
        foreach (var d in datas.Values)
        {
            if (string.IsNullOrEmpty(d.groups)) continue;
            foreach (var name in d.Groups) GroupOf(name).AddBundleData(d);
        }
        foreach (var g in m_Groups.Values) g.Refresh();
    }

    public static void AddGroup(string groupName, IReadOnlyDictionary<string, BundleData>? bundles)
    {
        if (bundles == null || bundles.Count == 0 || string.IsNullOrEmpty(groupName)) return;
        AddGroup(groupName, bundles.Values);
    }

    public static void AddGroup(string groupName, IEnumerable<BundleData>? bundles)
    {
        if (bundles == null || string.IsNullOrEmpty(groupName)) return;
        var group = GroupOf(groupName);
        foreach (var d in bundles) group.AddBundleData(d);
        group.Refresh();
    }

    /// <summary>
    /// Adds only the manifest's bundles that are neither in the pack nor in the cache. Returns
    /// false, without creating the group, when none is missing.
    /// </summary>
    public static async Task<bool> AddGroup(string groupName, BundleManifest? bundleManifest, CancellationToken cancellationToken)
    {
        if (bundleManifest == null || string.IsNullOrEmpty(groupName)) return false;
        // The scan asks CacheWatcher which hashes exist, so it has to wait until the watcher is
        // ready.
        await EngineTask.WaitUntil(() => CacheWatcher.Ready, cancellationToken);
        var changed = await GetChangedDataThreaded(bundleManifest, cancellationToken);
        if (changed.Count == 0) return false;
        var group = GroupOf(groupName);
        foreach (var d in changed.Values) group.AddBundleData(d);
        group.Refresh();
        return true;
    }

    public static StreamingGroup? GetGroup(string groupName)
    {
        if (m_Groups.TryGetValue(groupName, out var group)) return group;
        ResLog.Error($"Streaming Group named {groupName} not found.");
        return null;
    }

    public static bool TryGetGroup(string groupName, out StreamingGroup? group) => m_Groups.TryGetValue(groupName, out group);

    /// <summary>
    /// An unknown group is logged and counts as ready, so a caller waiting for it is not held up.
    /// </summary>
    public static bool IsGroupReady(string groupName)
    {
        if (m_Groups.TryGetValue(groupName, out var group)) return group.IsReady();
        ResLog.Error($"Streaming group named {groupName} not found.");
        return true;
    }

    public static bool IsGroupSuspended(string groupName) => m_Groups.TryGetValue(groupName, out var g) && g.Status == RetrieveStatus.Suspended;

    public static bool IsGroupWaiting(string groupName) => m_WaitingGroups.ContainsKey(groupName);

    public static bool IsGroupRetrieving(string groupName) =>
        m_WaitingGroups.ContainsKey(groupName) || m_RetrievingBackground.Contains(groupName) || m_RetrievingImmediately.Contains(groupName);

    public static long GetGroupSize(string groupName) => GetGroup(groupName)?.GetSize() ?? 0;

    public static long GetGroupUnDownloadedSize(string groupName) => GetGroup(groupName)?.GetUnDownloadedSize() ?? 0;

    public static int GetChangedCount() => m_GroupsInit ? m_Groups.Values.Sum(g => g.ChangedCount) : 0;

    private static StreamingGroup GroupOf(string name)
    {
        if (!m_Groups.TryGetValue(name, out var group))
        {
            group = new StreamingGroup(name);
            m_Groups[name] = group;
        }
        return group;
    }

    /// <summary>
    /// Falls back to AppendRetry when no handler is set, and also when the handler returns a null
    /// task.
    /// </summary>
    private static Task<DownloadErrorHandleStrategy> HandleError(string groupName, RetrieveResult result) =>
        DownloadErrorHandler?.Invoke(groupName, result) ?? Task.FromResult(DownloadErrorHandleStrategy.AppendRetry);

    private static async Task<Dictionary<string, BundleData>> GetChangedDataThreaded(BundleManifest? bundleManifest, CancellationToken cancellationToken)
    {
        if (bundleManifest == null) return new Dictionary<string, BundleData>();
        // Copied before leaving the calling thread, so the worker walks its own array rather than
        // the manifest's collection.
        var datas = bundleManifest.Datas.ToArray();
        return await EngineTask.RunOnThreadPool(() =>
        {
            var result = new Dictionary<string, BundleData>(StringComparer.Ordinal);
            foreach (var (key, d) in datas)
            {
                if (BundleManager.IsBundleInPack(d.bundleName, d.bundleHash) || CacheWatcher.Exists(d.bundleHash)) continue;
                result[key] = d;
            }
            return result;
        }, cancellationToken);
    }

    /// <summary>
    /// Requests the configured groups after SettleGroups has replayed the saved ones. If a group is
    /// in both and still queued, a background setting replaces its saved timing.
    /// </summary>
    private static async Task RetrieveStreamingGroupFromSettings(CancellationToken cancellationToken)
    {
        await SettleGroups(cancellationToken);
        var settings = StreamingSettings.Instance;
        // A group stored without a setting ("name": null) is skipped rather than stopping the groups after it.
        foreach (var (name, setting) in settings.streamingGroups)
            if (setting != null) RetrieveGroup(name, setting.retrieveTiming, setting.retrieveType);
        string hotfix = settings.hotfixGroup;
        // The group exists only if in-game update bundles were found or a manifest tag bears its
        // name.
        if (m_Groups.ContainsKey(hotfix))
        {
            string key = "Streaming_" + hotfix;
            // Registered before the request below. On completion it saves the remote manifest to
            // the cache and removes itself; after an error it stays registered, so a later
            // successful retrieval still saves.
            RegisterGroupRetrieveEvent(key, hotfix, null, () =>
            {
                BundleSourceMgr.SaveRemoteSourceManifestToCache(false).Forget();
                UnregisterGroupRetrieveEvent(key, hotfix);
            }, null);
            RetrieveGroup(hotfix, settings.defaultRetrieveTiming, RetrieveType.Background);
        }
        else
        {
            ResLog.Debug("Hotfix group not found, skipped.");
        }
    }

    private static async Task SettleGroups(CancellationToken cancellationToken)
    {
        await EngineTask.NextFrame();
        // Groups added while waiting for the frame are dropped here; those added after this method
        // has run are kept.
        m_Groups.Clear();
        cancellationToken.ThrowIfCancellationRequested();
        AddGroup(BundleManager.Datas);
        var hotfix = new Dictionary<string, BundleData>(StringComparer.Ordinal);
        BundleManager.GetRemoteBundleDatas(hotfix, UpdateType.UpdateInGame, null);
        AddGroup(StreamingSettings.Instance.hotfixGroup, hotfix);
        m_GroupsInit = true;
        // Has to follow the building of the groups, because RetrieveGroup rejects names it does
        // not know.
        RestoreWaitAndRetrievingTasks();
    }

    private static void CheckNetworkReachability()
    {
        var current = InternetReachability;
        if (current == m_CurrentNetwork) return;
        var previous = m_CurrentNetwork;
        // Stored before the groups and subscribers are told, so a nested check does not report the
        // same change twice.
        m_CurrentNetwork = current;
        UpdateRetrievingGroupsByNetworkReachability(current);
        OnNetworkReachabilityChanged?.Invoke(previous, current);
    }

    /// <summary>
    /// Losing the network altogether neither suspends nor resumes: just the two reachable states
    /// act on the groups.
    /// </summary>
    private static void UpdateRetrievingGroupsByNetworkReachability(NetworkReachability current)
    {
        if (current == NetworkReachability.ReachableViaCarrierDataNetwork) TraverseRetrievingGroups(g => g.SuspendRetrieve());
        else if (current == NetworkReachability.ReachableViaLocalAreaNetwork) TraverseRetrievingGroups(g => g.ResumeRetrieve());
    }

    /// <summary>
    /// Applies the action to retrieving groups with Wi-Fi-only timing and leaves AnyTime groups
    /// alone. The names are copied first, so the action may change the sets.
    /// </summary>
    private static void TraverseRetrievingGroups(Action<StreamingGroup> action)
    {
        foreach (var name in m_RetrievingImmediately.Concat(m_RetrievingBackground).ToArray())
            if (m_Groups.TryGetValue(name, out var g) && g.RetrieveTiming == RetrieveTiming.WifiAvailable) action(g);
    }

    /// <summary>
    /// Fills free background slots from the queue, but starts nothing while an immediate group is
    /// running.
    /// </summary>
    private static void UpdateWaitingGroups()
    {
        if (m_WaitingGroups.Count == 0 || m_RetrievingImmediately.Count > 0 || m_RetrievingBackground.Count >= m_RetrieveMax) return;
        // With a limit of 4, 3 running and 5 waiting this gives min(5, 1) = 1 group to start.
        int count = Math.Min(m_WaitingGroups.Count, m_RetrieveMax - m_RetrievingBackground.Count);
        var found = new List<string>(count);
        switch (InternetReachability)
        {
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                FindWaitingGroups(found, count, null);
                break;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                // On carrier data Wi-Fi-only groups are passed over and stay queued, without
                // blocking AnyTime groups behind them.
                FindWaitingGroups(found, count, t => t == RetrieveTiming.AnyTime);
                break;
            default:
                return;
        }
        foreach (var name in found)
        {
            var group = GetGroup(name);
            // Read before the removal, since the queue alone holds the requested timing. The names
            // were gathered in a list first, so entries can be removed here without disturbing the
            // search.
            var timing = m_WaitingGroups[name];
            m_WaitingGroups.Remove(name);
            m_RetrievingBackground.Add(name);
            group?.Retrieve(timing,
                (d, t) => OnGroupDownloading(name, d, t),
                () =>
                {
                    OnGroupDownloadCompleted(name);
                    m_RetrievingBackground.Remove(name);
                    // Both sets are cleared of the name, as RetrieveGroup may have promoted the
                    // group to immediate while it ran.
                    m_RetrievingImmediately.Remove(name);
                },
                () =>
                {
                    OnGroupDownloadError(name, group.Result);
                    m_RetrievingBackground.Remove(name);
                    m_RetrievingImmediately.Remove(name);
                },
                r => HandleError(name, r));
        }
    }

    /// <summary>
    /// Needs a count of at least 1, because the limit is tested after adding; the caller ensures
    /// this by returning early when the queue is empty or no slot is free.
    /// </summary>
    private static void FindWaitingGroups(List<string> list, int count, Func<RetrieveTiming, bool>? filter)
    {
        foreach (var (name, timing) in m_WaitingGroups)
        {
            if (filter != null && !filter(timing)) continue;
            list.Add(name);
            if (list.Count >= count) return;
        }
    }
}
