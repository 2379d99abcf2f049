/*
 * Sends SDK events to the collector in two ways, each behind its own switch. UploadCallback and
 * UploadApiInvoke hand one event straight to SDKGateway and keep nothing for a retry. SaveBatchLog
 * adds a record to the batch file, UploadBatchLog sends the waiting records in slices, and the
 * gateway's answer either queues their deletion or frees them for a later upload. Saves, sends and
 * deletions go through RunInOrder, a chain of tasks run in call order, while mGate guards the
 * cached list, the in-flight identities and the chain itself. Once StopAsync has run, new steps
 * are refused.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;

namespace ORV.Utils;

/// <summary>
/// The SDK's event log: immediate reports to the collector, and batch records kept in a file and
/// sent in requests of five, each removed once the collector accepted it. Every record carries a
/// local identity (never sent), so two records of the same millisecond are both kept, and a record
/// that is being sent is not sent again by an overlapping upload. One object per engine run: its
/// queue of file work is a worker of the run, finished before the run's shutdown returns; work
/// offered after that is refused (a record a late answer would delete is sent again next start).
/// </summary>
public sealed partial class UploadLogUtil : Engine.IRunWorker
{
    /// <summary>
    /// Stays in the saved file but is taken out of the copy that goes to the collector.
    /// </summary>
    private const string LocalIdKey = "__local_id";
    private static readonly Engine.RunState<UploadLogUtil> sRun = new(() => new UploadLogUtil());

    /// <summary>Stays for the process: it names this process's records in every run.</summary>
    public static readonly string TraceId = Guid.NewGuid().ToString("N");

    /// <summary>
    /// Taken again by code that already holds it, such as Track inside RunInOrder, which works
    /// because a lock is reentrant for its thread.
    /// </summary>
    private readonly object mGate = new();
    /// <summary>
    /// Held in memory only, so records still unanswered when a run ends are waiting again for the
    /// next run's object.
    /// </summary>
    private readonly HashSet<string> mInFlight = new(StringComparer.Ordinal);
    private List<Dictionary<string, string>>? _batchLogs;
    /// <summary>
    /// Incremented outside mGate, hence atomically, so two threads saving at once get different
    /// numbers.
    /// </summary>
    private long mSequence;

    private UploadLogUtil() { }

    public static UploadLogUtil Instance => sRun.Current;

    public bool IsEnableLog { get; set; }
    public bool IsEnableBatchLog { get; set; }

    /// <summary>Completes when the saves, sends and deletions started so far have finished (tests and quit).</summary>
    internal Task Pending { get { lock (mGate) return Task.WhenAll(mPending.ToArray()); } }
    private readonly List<Task> mPending = new();

    private void Track(Task task)
    {
        lock (mGate)
        {
            // Finished tasks are dropped at each new one, so the list does not grow with the
            // number of steps done.
            mPending.RemoveAll(t => t.IsCompleted);
            mPending.Add(task);
        }
    }

    // Saves, sends and deletions of the batch file run one after another in call order, off the caller's thread.
    private Task mTail = Task.CompletedTask;
    private bool mRegistered;
    private bool mStopped;

    string Engine.IRunWorker.Name => "the SDK's batch-log file queue";

    private void RunInOrder(Action work)
    {
        lock (mGate)
        {
            // Checked under the gate that StopAsync takes, so no step can be chained behind the
            // tail it has already returned.
            if (mStopped)
            {
                LogUtil.I?.Log("Batch-log work after the engine run ended is not done.");
                return;
            }
            // Joins the run's workers with the first file step; a run that queues none adds no
            // worker.
            if (!mRegistered)
            {
                mRegistered = true;
                Engine.RunWorkers.Add(this);
            }
            // Each step awaits the one before it: a save followed by an upload gives a tail that
            // ends after both, and the upload sees the saved record.
            mTail = RunAfter(mTail, work);
            Track(mTail);
        }
    }

    /// <summary>The run ends: no new file work; the queued work still runs, and the shutdown waits for it.</summary>
    Task Engine.IRunWorker.StopAsync()
    {
        lock (mGate)
        {
            mStopped = true;
            // The last task covers the whole queue, since it awaits its predecessors. It does not
            // cover gateway answers still to come.
            return mTail;
        }
    }

    private static async Task RunAfter(Task previous, Action work)
    {
        // Each step runs whatever the one before it ended with; a step's failure stays on its own tracked task.
        try { await previous.ConfigureAwait(false); }
        catch (Exception) { /* reported through the earlier step's own task */ }
        // Awaiting an already completed task goes on synchronously, so without this switch the
        // work could run on the caller's thread while RunInOrder still holds the gate.
        await Engine.EngineTask.SwitchToThreadPool();
        work();
    }

    public void UploadCallback(string? action, string? code, string? msg, string? platform, string? extensionParam = null) =>
        UploadLogToServer(action, code, msg, platform, extensionParam, "UploadCallback");

    /// <summary>
    /// Takes msg before code, the reverse of UploadCallback. Both are strings, so swapped arguments
    /// compile without complaint.
    /// </summary>
    public void UploadApiInvoke(string? action, string? msg, string? code, string? platform, string? extensionParam = null) =>
        UploadLogToServer(action, code, msg, platform, extensionParam, "UploadApiInvoke");

    /// <summary>
    /// Builds the shared fields as a JSON text and passes it on with the event. An exception raised
    /// here is logged and goes no further, so reporting does not disturb the SDK call being
    /// reported.
    /// </summary>
    private void UploadLogToServer(string? action, string? code, string? msg, string? platform, string? extensionParam, string logType)
    {
        if (!IsEnableLog) return;
        try
        {
            LogUtil.I?.Log("Upload log to server. action:" + action + ", code:" + code + ", msg:" + msg + " logType=" + logType + ", platform:" + platform);
            var manager = V3SDKManager.Instance;
            var common = new Dictionary<string, object?>
            {
                ["client_id"] = manager.appInfo?.ClientId ?? "",
                ["device_id"] = Engine.SystemInfo.DeviceUniqueIdentifier ?? "",
                ["log_type"] = logType,
                ["account_id"] = manager.AccountId ?? "",
                ["character_id"] = manager.CharacterInfo.CharacterId ?? "",
                ["bundle_id"] = CommonUtil.GetBundleId() ?? "",
                ["sdk_version"] = V3SDKManager.Version,
                ["device_info"] = GlobalUtil.sDeviceInfo ?? "",
            };
            // The key is left out when no extension text is given; an empty text is still sent.
            if (extensionParam != null) common["extension_param"] = TokenMask.Scrub(extensionParam);
            SDKGateway.UploadLogInfo(action, code, msg, platform, MiniJSON.Serialize(common), (success, message, content) =>
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Finish upload log to server success:{0}, message:{1}, content:{2}", success, message, content)));
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Exception upload log to server. e={0}, action:{1}, code:{2}, msg:{3} logType={4}, platform:{5}", e.Message, action, code, msg, logType, platform));
        }
    }

    /// <summary>
    /// Collects the field values on the caller's thread, so the record shows the account and
    /// character at the time of the call, not at the time of the queued write.
    /// </summary>
    public void SaveBatchLog(string? action, string? msg, string? platform)
    {
        if (!IsEnableBatchLog)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "SaveBatchLog return, do nothing, _isEnableBatchLog:{0}", IsEnableBatchLog));
            return;
        }
        try
        {
            var manager = V3SDKManager.Instance;
            var record = new Dictionary<string, string>
            {
                ["trace_id"] = TraceId,
                ["action"] = action ?? "",
                ["platform"] = platform ?? "",
                ["timestamp"] = CommonUtil.Instance.CurrentTimeMillis().ToString(CultureInfo.InvariantCulture),
                ["client_id"] = manager.appInfo?.ClientId ?? "",
                ["device_id"] = Engine.SystemInfo.DeviceUniqueIdentifier ?? "",
                ["account_id"] = manager.AccountId ?? "",
                ["character_id"] = manager.CharacterInfo.CharacterId ?? "",
                ["bundle_id"] = GlobalUtil.sBundleId ?? "",
                ["sdk_version"] = V3SDKManager.Version,
                ["message"] = TokenMask.Scrub(msg),
            };
            if (action == CpInitAndLoginCallback) record["device_info"] = GlobalUtil.sDeviceInfo ?? "";
            // Set before the record is queued, because the save step looks for duplicates by this
            // key.
            record[LocalIdKey] = TraceId + "-" + Interlocked.Increment(ref mSequence).ToString(CultureInfo.InvariantCulture);
            SaveLogInfoAsync(record);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception save batch log.e=" + e.Message);
        }
    }

    /// <summary>The batch list: the cached one when it holds records (and no forced read), else the file's.</summary>
    public List<Dictionary<string, string>>? LoadSavedBatchLogs(bool forceReadIo)
    {
        lock (mGate)
        {
            // An empty cached list counts as no cache and leads to another file read. The returned
            // list is the live one, so the steps here change it only while holding mGate.
            if (!forceReadIo && _batchLogs is { Count: > 0 }) return _batchLogs;
            _batchLogs = CommonUtil.DeserializeObject<List<Dictionary<string, string>>>(GlobalUtil.sLogInfoPath);
            return _batchLogs;
        }
    }

    /// <summary>
    /// Gives the first record with the same timestamp text, or null when an argument is null or the
    /// record has no timestamp.
    /// </summary>
    public static Dictionary<string, string>? FindByTimestamp(Dictionary<string, string>? record, List<Dictionary<string, string>>? list)
    {
        if (record == null || list == null || !record.TryGetValue("timestamp", out var ts)) return null;
        return list.FirstOrDefault(r => r.TryGetValue("timestamp", out var other) && other == ts);
    }

    private static Dictionary<string, string>? FindByIdentity(Dictionary<string, string> record, List<Dictionary<string, string>> list)
    {
        // A record without a local identity is matched by its timestamp, so two such records of
        // one millisecond count as the same.
        if (!record.TryGetValue(LocalIdKey, out var id)) return FindByTimestamp(record, list);
        return list.FirstOrDefault(r => r.TryGetValue(LocalIdKey, out var other) && other == id);
    }

    public void SaveLogInfoAsync(Dictionary<string, string> record)
    {
        RunInOrder(() =>
        {
            try
            {
                lock (mGate)
                {
                    var list = LoadSavedBatchLogs(false) ?? new List<Dictionary<string, string>>();
                    // A record already in the list is skipped, so saving it twice leaves one
                    // entry.
                    if (FindByIdentity(record, list) != null) return;
                    list.Add(record);
                    // Needed when nothing was loaded and the list is new; otherwise it is the
                    // cached list already.
                    _batchLogs = list;
                    // Writes the whole list, not just the new record. If the write throws, the
                    // record stays in the cached list and a later rewrite can still store it.
                    CommonUtil.SerializeObject(list, GlobalUtil.sLogInfoPath);
                    LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Save log info async.count={0}", list.Count));
                }
            }
            catch (Exception e)
            {
                LogUtil.I?.Log("Exception save log info async.e=" + e.Message);
            }
        });
    }

    public void UploadBatchLog()
    {
        if (!IsEnableBatchLog)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Not need upload batch log while disabled._isEnableBatchLog={0}", IsEnableBatchLog));
            return;
        }
        RunInOrder(() =>
        {
            try
            {
                List<List<Dictionary<string, string>>> slices = new();
                int count;
                lock (mGate)
                {
                    var list = LoadSavedBatchLogs(false);
                    // Leaves out records that an earlier upload has handed over and that have had
                    // no answer yet.
                    var waiting = list?.Where(r => !mInFlight.Contains(Identity(r))).ToList();
                    if (waiting == null || waiting.Count == 0)
                    {
                        LogUtil.I?.Log("Not need upload batch log while enabled but logs empty.");
                        return;
                    }
                    count = waiting.Count;
                    LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Start upload batch log.count={0}", count));
                    // Twelve waiting records give slices of 5, 5 and 2. GetRange makes new lists,
                    // so clearing a slice later does not touch the saved list.
                    for (int i = 0; i < waiting.Count; i += 5) slices.Add(waiting.GetRange(i, Math.Min(5, waiting.Count - i)));
                    // Marked before the gate is released and before anything is sent, so an answer
                    // finds its marks in place and a following upload passes these records over.
                    foreach (var record in waiting) mInFlight.Add(Identity(record));
                }
                foreach (var slice in slices)
                {
                    // The copy drops the local identity, while the slice keeps it for finding the
                    // saved records when the answer comes.
                    var wire = slice.Select(r => r.Where(p => p.Key != LocalIdKey).ToDictionary(p => p.Key, p => p.Value)).ToList();
                    SDKGateway.UploadBatchLog(wire, (success, message, content) =>
                    {
                        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Finish upload one batch log.success:{0}, message:{1}, content:{2}", success, message, content));
                        // Success queues the deletion behind file work already waiting. Failure
                        // only removes the marks; the records go out again when UploadBatchLog is
                        // next called.
                        if (success) DeleteLogInfoAsync(slice);
                        else Release(slice);
                    });
                }
                // Logged once the slices are handed over; the step does not wait for their
                // answers.
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Finish upload batch log.count={0}", count));
            }
            catch (Exception e)
            {
                LogUtil.I?.Log("Exception upload batch log. e=" + e.Message);
            }
        });
    }

    /// <summary>Saved records sent and not yet answered (they are not sent again meanwhile).</summary>
    internal int RecordsInFlight { get { lock (mGate) return mInFlight.Count; } }

    /// <summary>
    /// The prefix keeps a timestamp used as identity apart from the local identities in the same
    /// set.
    /// </summary>
    private static string Identity(Dictionary<string, string> record) =>
        record.TryGetValue(LocalIdKey, out var id) ? id : "ts:" + record.GetValueOrDefault("timestamp", "");

    private void Release(List<Dictionary<string, string>> slice)
    {
        lock (mGate)
            foreach (var record in slice) mInFlight.Remove(Identity(record));
    }

    public void DeleteLogInfoAsync(List<Dictionary<string, string>>? slice)
    {
        if (slice == null || slice.Count == 0) return;
        RunInOrder(() =>
        {
            // Taken before slice.Clear(), after which the log line would show 0.
            int count = slice.Count;
            try
            {
                lock (mGate)
                {
                    var list = LoadSavedBatchLogs(false);
                    if (list == null)
                    {
                        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Not need delete log info async while local list is empty.count={0}", count));
                        // The marks are removed even though there is nothing to delete, so these
                        // records do not stay counted as in flight.
                        Release(slice);
                        return;
                    }
                    foreach (var record in slice)
                    {
                        // Looked up by identity, not by reference, because a list read again from
                        // the file holds other objects for the same records.
                        var saved = FindByIdentity(record, list);
                        if (saved != null) list.Remove(saved);
                        // Removed under the same lock as the record itself, so an upload cannot
                        // find the record unmarked and still listed between the two.
                        mInFlight.Remove(Identity(record));
                    }
                    // Written even when the list is now empty: the next load would then read the
                    // file, and an old file would bring the deleted records back.
                    CommonUtil.SerializeObject(list, GlobalUtil.sLogInfoPath);
                }
                // Empties the list the caller passed in, so a caller must not rely on its contents
                // afterwards.
                slice.Clear();
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Finish delete log info async.count={0}", count));
            }
            catch (Exception e)
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Exception delete log info async.count={0} e={1}", count, e.Message));
            }
        });
    }
}
