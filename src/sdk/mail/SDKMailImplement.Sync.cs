/*
 * Starts and stops the mail client and keeps its cache in line with the server. Init prepares the
 * cache, asks for the server's id list and starts the heartbeat. Briefs missing from the cache are
 * then fetched while cached mails have their status refreshed, and the sync callback follows when
 * both halves are done or the id list retries run out. Later ids from events and polls go through
 * NewMail, which waits for the sync, and OnNewMailDeal, which lets one fetch run at a time. Timers
 * are shared between threads under mTimerGate.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using ORV.Tool;
using ORV.Utils;
using Engine;

namespace ORV;

public sealed partial class SDKMailImplement
{
    /// <summary>
    /// Guards HeartbeatTimer and mWaitTimers, which timer ticks, app events and start or stop calls
    /// all reach.
    /// </summary>
    private readonly object mTimerGate = new();
    private readonly List<OrvTimer> mWaitTimers = new();
    private OrvTimer? HeartbeatTimer;

    /// <summary>
    /// Order matters: the callbacks are stored before the events that use them are registered, and
    /// the cache is set up before GetMailIDList, whose reply reads it. _isInit comes last, so
    /// GetBoxInfo refuses until all this is done.
    /// </summary>
    public void Init(SDKMailDataListCallBack? newMailCallback, SDKMailSyncBriefCompleteCallBack? mailSyncBriefCallback,
        OnOrvFinish<List<long>?>? mailDeleteCallback, SDKMailDataListCallBack? mailStatusChangedCallback)
    {
        Log("Initialing mail sdk.");
        _newMailcallBack = newMailCallback;
        _mailSyncBriefCallback = mailSyncBriefCallback;
        _mailDeleteCallback = mailDeleteCallback;
        _onMailStatusChangedCallback = mailStatusChangedCallback;
        var sdk = V3SDKManager.Instance;
        sdk.RegisterEvent("ChatHandlerOnLogin", ChatOnLogin, this);
        sdk.RegisterEvent("ChatHandlerOnReLogin", ChatOnLogin, this);
        sdk.RegisterEvent(V3SDKManager.V3EventType.NewMailToGroup, NewMailToGroup, this);
        sdk.RegisterEvent(V3SDKManager.V3EventType.GroupMemberAdd, GroupMemberAdd, this);
        sdk.RegisterEvent(V3SDKManager.V3EventType.OnApplicationPause, OnApplicationPause, this);
        sdk.RegisterEvent(V3SDKManager.V3EventType.OnApplicationQuit, OnDestroy, this);
        _isGetBriefComplete = false;
        MailCacheManager.Init();
        // The 1 is the attempt number that RetryIdList counts up from, not an amount of mails.
        GetMailIDList(1);
        sdk.RegisterEvent(V3SDKManager.V3EventType.RefreshMail, NewMail, this);
        sdk.RegisterEvent(V3SDKManager.V3EventType.MailStatusChange, MailStatusChange, this);
        StartHeartBeat();
        _isInit = true;
    }

    /// <summary>
    /// Clearing the callbacks also silences calls already queued through OnMain, because those read
    /// the field again when they run. Init does not reset _isLocalMailsSyncCompleted, so without
    /// the reset here the next sync would not wait for its status half.
    /// </summary>
    public void DeInit()
    {
        Log("DeInitial mail sdk.");
        _newMailcallBack = null;
        _mailSyncBriefCallback = null;
        _mailDeleteCallback = null;
        var sdk = V3SDKManager.Instance;
        sdk.UnregisterEvent("ChatHandlerOnLogin", this);
        sdk.UnregisterEvent("ChatHandlerOnReLogin", this);
        sdk.UnregisterEvent(V3SDKManager.V3EventType.NewMailToGroup, this);
        sdk.UnregisterEvent(V3SDKManager.V3EventType.GroupMemberAdd, this);
        sdk.UnregisterEvent(V3SDKManager.V3EventType.OnApplicationPause, this);
        sdk.UnregisterEvent(V3SDKManager.V3EventType.OnApplicationQuit, this);
        MailCacheManager.DeInit();
        sdk.UnregisterEvent(V3SDKManager.V3EventType.RefreshMail, this);
        sdk.UnregisterEvent(V3SDKManager.V3EventType.MailStatusChange, this);
        StopHeartBeat();
        _onMailStatusChangedCallback = null;
        _isGetBriefComplete = false;
        _isInit = false;
        _isLocalMailsSyncCompleted = false;
        Log("DeInitialed orv sdk mail.");
    }

    /// <summary>The end of the engine run: every timer of this client ends, the wait timers included.</summary>
    internal void Teardown()
    {
        StopHeartBeat();
        lock (mTimerGate)
        {
            // Emptying the list also stops a tick already under way, since WaitThen runs its
            // action only if it can still remove its timer from the list.
            foreach (var t in mWaitTimers) t.Dispose();
            mWaitTimers.Clear();
        }
        _newMailcallBack = null;
        _mailSyncBriefCallback = null;
        _mailDeleteCallback = null;
        _onMailStatusChangedCallback = null;
    }

    /// <summary>
    /// Compares the server's ids with the cached ones: if the server lists 5, 6, 7 and the cache
    /// holds 6, 7, 8, mail 5 is fetched and mail 8 deleted. An empty or missing list counts as a
    /// failed attempt, not as an empty mailbox, so no cached mail is deleted because of it.
    /// </summary>
    internal void GetMailIDList(int count)
    {
        Get("/mail/nmid", null, (success, message, map) =>
        {
            try
            {
                List<long>? ids = map != null && map.TryGetValue("nmids", out var v) && v is List<object?> ? MailText.IdArray(map, "nmids") : null;
                Log(Format("MailImpl:GetMailIDListFromServer success={0}, idsCount = {1}", success, ids?.Count ?? -1));
                if (ids == null || ids.Count == 0)
                {
                    Log(Format("Failed get mail id list,id list is null or empty。count={0} message: {1},data:{2}", count, message, map == null ? "" : MiniJSON.Serialize(map)));
                    RetryIdList(count);
                    return;
                }
                // A listed mail whose record is gone is not cached: it is fetched below like a new one.
                MailCacheManager.DropEntriesWithoutRecord();
                // Runs beside the brief fetch and is not awaited; its end is reported through
                // OnLocalMailsSyncCompleted.
                SyncMailStatus().Forget();
                var cached = MailCacheManager.LoadAllBoxMailIDList();
                var fresh = MailTool.GetArrayNewValue(ids, cached);
                if (fresh.Count > 0)
                {
                    GetMailBrief(fresh, (ok, msg, records) =>
                    {
                        // Called after a failed fetch too, so the sync still ends.
                        OnNewMailsGetBriefCompleted();
                        if (records is { Count: > 0 }) MailCacheManager.SaveMailIDList(ids);
                    }, 0, null);
                }
                else OnNewMailsGetBriefCompleted();
                var vanished = MailTool.GetArrayNewValue(cached, ids);
                if (vanished.Count > 0)
                {
                    Log(Format("To delete lost mail after GetMailIDList.{0}", vanished.Count));
                    DeleteLostMail(vanished);
                }
            }
            catch (Exception e)
            {
                LogError(Format("Exception get mail id list。message: {0},data:{1}", message, e.Message));
                RetryIdList(count);
            }
        });
    }

    /// <summary>
    /// At the limit the sync is declared complete without the server's list, so the game is not
    /// left waiting. Were the limit 3, attempts 1 and 2 would each lead to another request and the
    /// failure of attempt 3 would end it.
    /// </summary>
    private void RetryIdList(int count)
    {
        if (count >= RETRY_TIMES_LIMIT) GetBriefComplete();
        else GetMailIDList(count + 1);
    }

    /// <summary>
    /// Each page waits for the reply to the one before: 230 ids with a page of 100 go out as 100,
    /// 100 and 30. Having no ids, or an exception, still leads to the completion call; without it
    /// the sync callback would be held back.
    /// </summary>
    internal async Task SyncMailStatus()
    {
        try
        {
            var ids = MailCacheManager.GetMailIdsWithNeedUpdateStatus();
            Log(Format("SyncMailStatus start, count={0}", ids.Count));
            int page = PageSize;
            for (int start = 0; start < ids.Count;)
            {
                int size = Math.Min(ids.Count - start, page);
                await DoSyncMailStatus(ids.GetRange(start, size)).ConfigureAwait(false);
                start += size;
            }
        }
        catch (Exception e)
        {
            LogError("SyncMailStatus Failed," + e.Message);
        }
        OnLocalMailsSyncCompleted();
    }

    /// <summary>
    /// Wraps a callback request in a task. The result is set after success, failure and exception
    /// alike, so the loop in SyncMailStatus goes on to the next page.
    /// </summary>
    internal Task DoSyncMailStatus(List<long> ids)
    {
        Log(Format("DoSyncMailStatus start, nmids={0}, count={1}", MailText.JoinIds(ids), ids.Count));
        // Makes the awaiting code run outside TrySetResult; otherwise the next page's request
        // could start inside this reply's finally block.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            Get("/mail/status", new Dictionary<string, object?> { ["nmids"] = MailText.JoinIds(ids) }, (success, message, map) =>
            {
                try
                {
                    if (success && map != null && map.TryGetValue("mail_status", out var v) && v is List<object?> items)
                        MailCacheManager.UpdateFlags(items.Select(MailStatusReply.Read).ToList());
                }
                catch (Exception e)
                {
                    LogError("DoSyncMailStatus Failed," + e.Message);
                }
                finally
                {
                    done.TrySetResult();
                }
            });
        }
        catch (Exception e)
        {
            LogError("DoSyncMailStatus Failed," + e.Message);
            done.TrySetResult();
        }
        return done.Task;
    }

    /// <summary>
    /// Briefs are one half of the sync, the status refresh the other; the half that finishes later
    /// finds the other's flag set and calls GetBriefComplete. The box and list queries check
    /// _isGetBriefComplete alone, so they open before the status half is done.
    /// </summary>
    private void OnNewMailsGetBriefCompleted() => OnMain(() =>
    {
        _isGetBriefComplete = true;
        if (_isLocalMailsSyncCompleted) GetBriefComplete();
    });

    private void OnLocalMailsSyncCompleted() => OnMain(() =>
    {
        _isLocalMailsSyncCompleted = true;
        if (_isGetBriefComplete) GetBriefComplete();
    });

    /// <summary>
    /// Also reached from RetryIdList when no briefs were fetched, which is why it sets the flag
    /// itself. That lets queries and waiting new mail ids through.
    /// </summary>
    internal void GetBriefComplete()
    {
        Log("getBriefCompleted, callback to business.");
        _isGetBriefComplete = true;
        if (_mailSyncBriefCallback != null) OnMain(() => _mailSyncBriefCallback?.Invoke());
    }

    /// <summary>
    /// Each page is requested from the reply to the page before. If a page fails for good, cb gets
    /// false with the records of earlier pages, which GetMailBriefLimit has already cached. A
    /// startIndex past the end counts as success with whatever result holds.
    /// </summary>
    public void GetMailBrief(List<long>? ids, SDKMailDataListCallBack? cb, int startIndex, List<MailData>? result)
    {
        if (ids == null || ids.Count == 0) { cb?.Invoke(false, "Mail ids empty.mailsCount=" + (ids == null ? -1 : 0), null); return; }
        if (startIndex < 0) startIndex = 0;
        if (startIndex >= ids.Count) { cb?.Invoke(true, "success", result); return; }
        int page = Math.Min(ids.Count - startIndex, PageSize);
        GetMailBriefLimit(ids.GetRange(startIndex, page), (success, message, records) =>
        {
            if (success)
            {
                if (records != null) (result ??= new List<MailData>()).AddRange(records);
                int next = startIndex + page;
                if (next < ids.Count) { GetMailBrief(ids, cb, next, result); return; }
            }
            cb?.Invoke(success, message, result);
        }, 1);
    }

    /// <summary>
    /// Fetches and caches one page. count is the attempt number, starting at 1. A failed, malformed
    /// or error-bearing reply repeats the whole page until RETRY_TIMES_LIMIT is reached, and then
    /// cb gets false and null.
    /// </summary>
    public void GetMailBriefLimit(List<long>? ids, SDKMailDataListCallBack? cb, int count)
    {
        if (ids == null || ids.Count == 0) { cb?.Invoke(false, "Mail ids empty.mailsCount=" + (ids == null ? -1 : 0), null); return; }
        Get("/mail/brief", new Dictionary<string, object?> { ["nmids"] = MailText.JoinIds(ids) }, (success, message, map) =>
        {
            // The answer as text, for the lines that report a failed page only: a page of a hundred mails took longer
            // to serialise than to store.
            string Data() => map == null ? "" : MiniJSON.Serialize(map);
            try
            {
                var info = map != null && map.TryGetValue("info", out var v) ? v as List<object?> : null;
                if (success && map != null && string.IsNullOrWhiteSpace(MiniJSON.SafeGetString(map, ErrorMessageKey)))
                {
                    var records = new List<MailData>();
                    // All elements are parsed before the first is saved, so a malformed one leaves
                    // none of the page in the cache. A reply without info counts as zero records.
                    foreach (var item in info ?? new List<object?>())
                        records.Add(new MailData(item as Dictionary<string, object?> ?? throw new FormatException("a brief element is not an object")));
                    // The page's records, its index and what the callback saves (the id list after the last page) reach
                    // the disk together: one flush point, where the writer took part of a page and then the rest.
                    MailCacheManager.HoldWriter();
                    try
                    {
                        foreach (var record in records) MailCacheManager.SaveMail(record);
                        // Fewer records than ids means that some mails were not returned: with 10
                        // asked and 9 received, one id is left to examine.
                        if (records.Count != ids.Count) MailCacheManager.CheckMailIsDeleteInServer(ids, records);
                        MailCacheManager.SaveBoxMailIDList();
                        cb?.Invoke(true, "success", records);
                    }
                    finally
                    {
                        MailCacheManager.ReleaseWriter();
                    }
                    return;
                }
                if (count < RETRY_TIMES_LIMIT)
                {
                    Log(Format("Failed get mail brief,message: {0},data:{1}, count={2}", message, Data(), count));
                    GetMailBriefLimit(ids, cb, count + 1);
                    return;
                }
                Log(Format("Failed get mail brief,message: {0},data:{1}, count={2}", message, Data(), count));
                cb?.Invoke(false, Format("Mail brief get exceeding limit.mailsCount={0} count={1}", ids.Count, count), null);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException)
            {
                // Reached for a badly shaped reply; other exception types are neither caught nor
                // retried here.
                Log(Format("Exception get mail brief,message: {0},data:{1} count={2}", message, Data(), count));
                if (count < RETRY_TIMES_LIMIT) GetMailBriefLimit(ids, cb, count + 1);
                else cb?.Invoke(false, Format("Mail brief get exception exceeding limit.mailsCount={0} count={1}", ids.Count, count), null);
            }
        });
    }

    /// <summary>
    /// Does nothing while a timer exists, so there is only one heartbeat. The interval is
    /// multiplied by 1000 because the timer takes milliseconds.
    /// </summary>
    public void StartHeartBeat()
    {
        lock (mTimerGate)
        {
            if (HeartbeatTimer != null) return;
            HeartbeatTimer = new OrvTimer(HeartbeatInterval * 1000, true, _ => Guard("poll", PollingOfflineMails));
            HeartbeatTimer.Start();
        }
        Log("Started orv mail sdk heartbeat.");
    }

    /// <summary>
    /// Clears the field as well as stopping the timer, so a later resume event cannot restart it
    /// and StartHeartBeat can make a new one.
    /// </summary>
    public void StopHeartBeat()
    {
        lock (mTimerGate)
        {
            if (HeartbeatTimer == null) return;
            HeartbeatTimer.Stop();
            HeartbeatTimer = null;
        }
        Log("Stop orv mail sdk heartbeat.");
    }

    internal bool HeartbeatRunning { get { lock (mTimerGate) return HeartbeatTimer?.IsRunning == true; } }

    public void PollingOfflineMails()
    {
        Log("Mail Polling...");
        long latest = MailCacheManager.GetBiggestMailID();
        // Without a biggest id (0) the parameter is left out, so the server is told of no latest
        // mail.
        var param = latest == 0 ? null : new Dictionary<string, object?> { ["latest_nmid"] = latest };
        HeartBeat(param, (success, message, map) =>
        {
            if (!success || map == null) return;
            var fresh = MailText.IdArray(map, "copied_nmids");
            fresh.AddRange(MailText.IdArray(map, "new_nmids"));
            if (fresh.Count > 0) NewMail(fresh);
            DeleteLostMail(MailText.IdArray(map, "lost_nmids"));
            // A limit that is not a long leaves the old value. Others are clamped: -5 becomes 0,
            // and a value above MAX_LIMIT becomes MAX_LIMIT before the cast, so a huge long cannot
            // overflow the int.
            if (map.TryGetValue("mail_brief_pull_limit", out var limit) && limit is long l)
                MailBriefPullLimit = l > MAX_LIMIT ? MAX_LIMIT : l <= 0 ? 0 : (int)l;
        });
    }

    public void HeartBeat(Dictionary<string, object?>? param, SDKMailImplementCallBack cb) => Get("/mail/polling", param, cb);

    /// <summary>
    /// A single true stops the heartbeat but keeps its timer for the resume. Any other argument
    /// shape counts as a resume.
    /// </summary>
    public void OnApplicationPause(object?[]? args)
    {
        if (args is { Length: 1 } && args[0] is bool paused)
        {
            isAppPaused = paused;
            lock (mTimerGate) { if (paused) HeartbeatTimer?.Stop(); else HeartbeatTimer?.Start(); }
            return;
        }
        isAppPaused = false;
        lock (mTimerGate) HeartbeatTimer?.Start();
    }

    public void OnDestroy(object?[]? args)
    {
        lock (mTimerGate) HeartbeatTimer?.Stop();
    }

    /// <summary>
    /// Ids wait for the first sync, checked every 100 ms, because OnNewMailDeal judges by the cache
    /// which mails are new, and during the sync the cache is still being filled.
    /// </summary>
    public void NewMail(List<long>? ids)
    {
        Log(Format("onNewMail handle count={0}", ids?.Count ?? 0));
        if (ids == null || ids.Count == 0) return;
        if (_isGetBriefComplete) { OnNewMailDeal(ids); return; }
        WaitThen(100, () => _isGetBriefComplete, () => OnNewMailDeal(ids));
    }

    internal void OnNewMailDeal(List<long>? ids)
    {
        Log(Format("On new mail deal.count = {0} _isGetNewMailComplete = {1}", ids?.Count ?? 0, Volatile.Read(ref _isGetNewMailComplete) == 1));
        if (ids == null || ids.Count == 0) return;
        // The flag is 1 when idle and 0 while a fetch runs. The exchange claims the slot in one
        // step: a former 1 means this call got it, a former 0 that another fetch holds it and
        // nothing changed. The loser checks every second and tries again, and may lose again.
        if (Interlocked.Exchange(ref _isGetNewMailComplete, 0) == 0)
        {
            WaitThen(1000, () => Volatile.Read(ref _isGetNewMailComplete) == 1, () => OnNewMailDeal(ids));
            return;
        }
        // Drops ids that are already cached, so a mail announced by both an event and an earlier
        // poll is not fetched twice.
        var fresh = ids.Where(id => MailCacheManager.GetBoxID(id) == MailCacheManager.BoxIdNotFound).ToList();
        Log(Format("On new mail deal.newMailsCount = {0} mailIdsCount = {1} ", fresh.Count, ids.Count) + Format("_isGetNewMailComplete = {0} _newMailcallBack = {1}", false, _newMailcallBack != null));
        // The slot must be given back here, in the fetch callback and in the catch; a path that
        // kept it would leave later ids waiting.
        if (fresh.Count == 0) { Volatile.Write(ref _isGetNewMailComplete, 1); return; }
        try
        {
            MailCacheManager.AppendMailIDs(fresh);
            GetMailBrief(fresh, (success, message, records) =>
            {
                Volatile.Write(ref _isGetNewMailComplete, 1);
                if (_newMailcallBack != null) OnMain(() => _newMailcallBack?.Invoke(success, message, records));
            }, 0, null);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _isGetNewMailComplete, 1);
            LogError(Format("Exception on new mail deal.exception = {0} stackTrace = {1} ", e.Message, e.StackTrace) + Format("{0} {1} {2}", fresh.Count, ids.Count, true));
        }
    }

    /// <summary>
    /// These briefs came with the event and need no request, so this neither waits for the sync nor
    /// takes the fetch slot. Null entries are skipped. After an exception no callback follows,
    /// though mails saved before it stay in the cache.
    /// </summary>
    internal void NewMailWithBrief(List<InnerBriefInfo?>? briefs)
    {
        Log(Format("onNewMailWithBrief handle count={0}", briefs?.Count ?? 0));
        if (briefs == null || briefs.Count == 0) return;
        try
        {
            var records = new List<MailData>();
            foreach (var brief in briefs)
            {
                if (brief == null) continue;
                var record = new MailData(brief);
                records.Add(record);
                MailCacheManager.SaveMail(record);
            }
            MailCacheManager.SaveBoxMailIDList();
            if (_newMailcallBack != null) OnMain(() => _newMailcallBack?.Invoke(true, "success", records));
        }
        catch (Exception e)
        {
            LogError("Exception on new mail with brief: " + e.Message);
        }
    }

    internal void DeleteLostMail(List<long>? ids)
    {
        if (ids == null || ids.Count == 0) return;
        Log("Delete lost mail.count=" + ids.Count);
        // Removal and callback share one action, in this order, so the callback sees a cache
        // without these mails.
        OnMain(() =>
        {
            MailCacheManager.RemoveMail(ids);
            _mailDeleteCallback?.Invoke(true, OrvCodes.Success, "", ids);
        });
    }

    // A repeating wait on a timer thread: once ready() holds, the timer ends and then() runs.
    private void WaitThen(double milliseconds, Func<bool> ready, Action then)
    {
        OrvTimer? timer = null;
        timer = new OrvTimer(milliseconds, true, _ => Guard("wait", () =>
        {
            if (!ready()) return;
            lock (mTimerGate)
            {
                // Ticks may overlap, and Teardown may empty the list meanwhile. Only the tick that
                // removes the timer goes on, so then() runs at most once.
                if (!mWaitTimers.Remove(timer!)) return;
                timer!.Stop();
            }
            // Runs outside the lock, so a long action does not block the heartbeat methods.
            then();
        }));
        // Listed before it starts, since a tick can act only while its timer is in the list.
        lock (mTimerGate) mWaitTimers.Add(timer);
        timer.Start();
    }

    internal int WaitTimerCount { get { lock (mTimerGate) return mWaitTimers.Count; } }

    /// <summary>
    /// Logs an exception instead of letting it out into the timer that called.
    /// </summary>
    private static void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { LogError("Mail " + what + " failed: " + e.Message); }
    }
}
