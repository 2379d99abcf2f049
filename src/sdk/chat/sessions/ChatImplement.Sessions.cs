/*
 * Keeps the user's chat sessions in a dictionary keyed by session id and journals local changes as
 * tab-separated lines in a file per user. InitSessionList installs an empty map at once; if a file
 * exists, it is then read in the background, merged into that map and rewritten with one line per
 * session. Local edits follow one order: change the map, hand a line to the writer, notify
 * Handler. The map's own reference identifies the login, so a load that finishes after the map was
 * replaced is dropped. The server requests for listing, deleting and uploading sessions leave the
 * local map unchanged.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using ORV.Utils;
using Engine;

namespace ORV.Chat;

/// <summary>
/// The session list of the logged-in user and its journal file. The map is touched only on the
/// main thread: at login the file is read and parsed on the pool and merged on the main thread.
/// </summary>
internal static partial class ChatImplement
{
    public const string PrefSessionListUpload = "orv_chat_session_list_upload";
    /// <summary>
    /// Also the default when the preference is missing, so a user with no stored value is treated
    /// as not yet uploaded.
    /// </summary>
    public const int SessionListShouldUpload = 0;
    public const int SessionListUploadSucceed = 1;

    /// <summary>
    /// Null until InitSessionList accepts a user id. Methods that edit it take the reference into a
    /// local first and return early on null.
    /// </summary>
    internal static Dictionary<string, SessionInfo>? sessionList;
    private static readonly string sessionFileName = "sessionList";
    /// <summary>
    /// Null before the first login, and empty when there is no save path; InitSessionList then
    /// skips the load.
    /// </summary>
    internal static string? sessionFilePath;
    private static string sSessionUser = "";
    private static readonly char[] invalidFileNameChars = { '|', '@', '/' };
    internal static volatile bool sessionCacheEnable = true;
    private static SessionFileWriter? sWriter;

    private static SessionFileWriter Writer => sWriter ??= new SessionFileWriter();

    public static void SetSessionCacheEnable(bool enable) => sessionCacheEnable = enable;

    /// <summary>
    /// Uses the part of the id before '@': "alice@host" gives "alice". With the cache disabled or
    /// that part empty, it returns before touching the list or the path.
    /// </summary>
    public static void InitSessionList(string? userId)
    {
        LogUtil.I?.Log("chat=>InitSessionList." + (sessionCacheEnable ? "True" : "False"));
        string userName = userId == null ? "" : userId.Split('@')[0];
        if (!sessionCacheEnable || string.IsNullOrEmpty(userName)) return;
        InitSessionFilePath(userName);
        var map = new Dictionary<string, SessionInfo>(StringComparer.Ordinal);
        // Published before the file is read, so messages that arrive during the load already have
        // a map to go into. The same reference goes to the loader, which uses it to recognise its
        // own login.
        sessionList = map;
        string path = sessionFilePath!;
        if (path.Length > 0 && File.Exists(path)) LoadSessionFile(path, map).Forget();
        LogUtil.I?.Log("chat<=InitSessionList." + path);
    }

    public static void InitSessionFilePath(string userName)
    {
        // Set even when there is no save path, because the upload preference key is built from it
        // too.
        sSessionUser = ConvertStringToValidFileName(userName);
        if (string.IsNullOrWhiteSpace(savePath)) { sessionFilePath = ""; return; }
        string folder = savePath.EndsWith('/') ? savePath : savePath + "/";
        // A savePath of "/data" or "/data/" and the user "alice" both give
        // "/data/sessionList_alice".
        sessionFilePath = folder + sessionFileName + "_" + sSessionUser;
    }

    /// <summary>
    /// Replaces the listed characters with '_', so "a|b/c" becomes "a_b_c" and a user name cannot
    /// add a folder level to the path.
    /// </summary>
    public static string ConvertStringToValidFileName(string text)
    {
        foreach (char c in invalidFileNameChars) text = text.Replace(c, '_');
        return text;
    }

    /// <summary>Reads and parses on the pool; merges and writes the compacted journal from the main thread.</summary>
    private static async Task LoadSessionFile(string path, Dictionary<string, SessionInfo> map)
    {
        List<(string Id, SessionInfo? Info, bool Delete)> records;
        try
        {
            // After this await the code may continue on a pool thread, which is why the merge
            // below is posted to the main thread before it touches the map.
            records = await Task.Run(() => ReadSessionRecords(path)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            ReportRewriteFailure(e);
            return;
        }
        OrvThreadMgr.RunInMainThread(() =>
        {
            // A later login replaced the list: this file belongs to a user no longer logged in.
            if (!ReferenceEquals(sessionList, map)) return;
            // The delegate runs later, outside the catch above, so it needs its own to report a
            // failed merge or serialization.
            try
            {
                // The map may already hold sessions from messages received during the read; the
                // merge keeps those that are newer than the file's.
                UpdateSession(map, records);
                // The new text comes from the merged map, so it also carries changes made since
                // login. Three journal lines for one session shrink to one, and a deleted session
                // simply has no line.
                var text = new StringBuilder();
                foreach (var pair in map) text.Append(SerializeSessionInfo(pair.Key, pair.Value, false)).Append('\n');
                Writer.Rewrite(path, text.ToString(), failure =>
                {
                    // A null failure means the rewrite succeeded. Both outcomes reach Handler
                    // through the main thread, whichever thread the writer calls back on.
                    if (failure != null) ReportRewriteFailure(failure);
                    else OrvThreadMgr.RunInMainThread(() => Handler?.OnSessionListInit(true, "初始化成功"));
                });
            }
            catch (Exception e)
            {
                ReportRewriteFailure(e);
            }
        });
    }

    /// <summary>
    /// Shared by failures of reading, merging and writing; Handler gets false and the exception's
    /// message in each case.
    /// </summary>
    private static void ReportRewriteFailure(Exception e)
    {
        LogUtil.I?.LogError("ChatImpl write back session list fail! exception:" + e.Message);
        OrvThreadMgr.RunInMainThread(() => Handler?.OnSessionListInit(false, "write back session list fail! exception:" + e.Message));
    }

    private static List<(string, SessionInfo?, bool)> ReadSessionRecords(string path)
    {
        LogUtil.I?.Log("chat=>UpdateSession");
        var records = ParseSessionJournal(File.ReadAllText(path, Encoding.UTF8));
        LogUtil.I?.Log("chat<=UpdateSession");
        return records;
    }

    /// <summary>The readable records of a journal's bytes (UTF-8; a byte that is not is read as U+FFFD), in file order.</summary>
    internal static List<(string Id, SessionInfo? Info, bool Delete)> ParseSessionJournal(ReadOnlySpan<byte> bytes) =>
        ParseSessionJournal(Encoding.UTF8.GetString(bytes));

    /// <summary>The readable records of a journal's text, in file order; unreadable lines (a torn last one) are skipped.</summary>
    internal static List<(string Id, SessionInfo? Info, bool Delete)> ParseSessionJournal(string text)
    {
        var records = new List<(string, SessionInfo?, bool)>();
        // Text ending in a newline yields an empty last piece; it has fewer than three fields, so
        // it is skipped like a torn line.
        foreach (var piece in text.Split('\n'))
        {
            DeserializeSessionInfo(piece, out var id, out var info, out bool delete, out bool ok);
            if (!ok || string.IsNullOrWhiteSpace(id)) continue;
            records.Add((id, info, delete));
        }
        return records;
    }

    /// <summary>Merges journal records into the map: newer or equal-time latest messages win; deletions remove.</summary>
    internal static void UpdateSession(Dictionary<string, SessionInfo> map, IEnumerable<(string Id, SessionInfo? Info, bool Delete)> records)
    {
        // Order matters: a deletion cancels the lines before it, and a later line for the same id
        // creates the session again. Sorting or grouping the records would change the result.
        foreach (var (id, info, delete) in records)
        {
            // A record with neither session data nor the delete flag matches no branch and changes
            // nothing.
            if (info != null && !delete)
            {
                // An unknown id is added as it is. For a known one, a record with a latest message
                // replaces an entry that has none or one that is not newer: a journal time of 150
                // loses to a live message at 200, while of two lines at 100 the later wins,
                // bringing any newer meta with it.
                if (!map.TryGetValue(id, out var existing)) map[id] = info;
                else if (info.hasLatestMessage && (!existing.hasLatestMessage || info.latestMessage.timeStamp >= existing.latestMessage.timeStamp)) map[id] = info;
            }
            else if (delete)
            {
                map.Remove(id);
            }
        }
    }

    /// <summary>
    /// Writes id, JSON and delete flag. The reader splits at newlines and tabs, so the escaped
    /// fields must contain neither. A missing session is written as the text null, which parses
    /// back to a null SessionInfo; deletions use this.
    /// </summary>
    public static string SerializeSessionInfo(string? channelID, SessionInfo? sessionInfo, bool deleteFlag) =>
        SessionLineCodec.Escape(channelID) + "\t" + SessionLineCodec.Escape(sessionInfo == null ? "null" : ChatJson.Serialize(sessionInfo)) + "\t" + SessionLineCodec.Escape(deleteFlag ? "True" : "False");

    /// <summary>
    /// Reports a bad line through success rather than by throwing, so one damaged line costs one
    /// record and not the whole journal.
    /// </summary>
    public static void DeserializeSessionInfo(string? line, out string? channelID, out SessionInfo? sessionInfo, out bool deleteFlag, out bool success)
    {
        channelID = null;
        sessionInfo = null;
        deleteFlag = false;
        success = false;
        // The limit of 3 leaves any further tab inside the last field. A line cut off before its
        // second tab gives fewer pieces and fails here.
        var pieces = (line ?? "").Split('\t', 3);
        if (pieces.Length < 3) return;
        try
        {
            string id = SessionLineCodec.Unescape(pieces[0]);
            var info = JsonSerializer.Deserialize<SessionInfo>(SessionLineCodec.Unescape(pieces[1]), ChatJson.Options);
            bool flag = bool.Parse(SessionLineCodec.Unescape(pieces[2]));
            // "latestMessage":null (whatever "hasLatestMessage" says) reads as a session without a latest message.
            if (info != null && info.latestMessage == null)
            {
                // Other methods read latestMessage.timeStamp and messageType without a null check,
                // so an empty message stands in and the flag says there is none.
                info.latestMessage = new ChatMessage();
                info.hasLatestMessage = false;
            }
            // The outputs are assigned after all three fields have parsed; on failure they keep
            // the null and false set at the top.
            channelID = id;
            sessionInfo = info;
            deleteFlag = flag;
            success = true;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("deserialize sessionInfo fail! exception:" + e.Message);
        }
    }

    public static void SyncListToFile(string line)
    {
        // With the cache off nothing is appended, though edits to an existing map still take
        // effect in memory and still notify Handler.
        if (!sessionCacheEnable) return;
        Writer.Append(sessionFilePath ?? "", line);
    }

    /// <summary>Waits until every journal write handed in so far has run.</summary>
    internal static Task FlushSessionFile()
    {
        // Makes the awaiting code resume elsewhere instead of running inside the writer's callback
        // and holding it up.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Writer.Flush(() => done.SetResult());
        return done.Task;
    }

    /// <summary>
    /// Files a message under the other party's bare id, creating the session if needed. An existing
    /// session raises OnSessionUpdate with its id; a new one raises OnSessionListUpdate, since the
    /// set of sessions has changed.
    /// </summary>
    public static void UpdateSessionList(ChatMessage message)
    {
        var map = sessionList;
        if (map == null)
        {
            LogUtil.I?.LogError("UpdateSessionList...error sessionList is null.");
            return;
        }
        LogUtil.I?.Log("UpdateSessionList...message:" + message);
        // For the user A, both A to B and B to A are filed under B: the recipient is taken when A
        // is the sender, otherwise the sender.
        string? other = string.Equals(GetBareID(message.from), Core.GetUserId(), StringComparison.Ordinal) ? message.to : message.from;
        string? id = GetBareID(other);
        if (id == null) return;
        if (map.TryGetValue(id, out var entry))
        {
            // With 200 stored, messages at 150 or 200 are dropped and 201 is taken, so a message
            // delivered twice causes no second journal line or callback. The journal merge
            // differs: there an equal time wins.
            if (entry.hasLatestMessage && entry.latestMessage.timeStamp >= message.timeStamp) return;
            entry.latestMessage = message.Copy();
            entry.hasLatestMessage = true;
            SyncListToFile(SerializeSessionInfo(id, entry, false));
            Handler?.OnSessionUpdate(new[] { id });
            return;
        }
        var created = SessionInfo.CreateSessionInfo(message.Copy(), null);
        map[id] = created;
        SyncListToFile(SerializeSessionInfo(id, created, false));
        Handler?.OnSessionListUpdate();
    }

    /// <summary>
    /// Makes sure a session exists for the channel, without a message. A known channel keeps its
    /// entry and causes no journal line or callback.
    /// </summary>
    public static void UpdateSessionList(string? channelID)
    {
        LogUtil.I?.Log("chat=>UpdateSessionList:" + channelID);
        var map = sessionList;
        if (string.IsNullOrWhiteSpace(channelID) || map == null)
        {
            LogUtil.I?.Log("chat=>UpdateSessionList...channelID or sessionList is null, " + map);
            return;
        }
        if (!map.ContainsKey(channelID))
        {
            // The cast selects the string overload; a bare null would not say which one is meant.
            var created = SessionInfo.CreateSessionInfo((string?)null);
            map[channelID] = created;
            SyncListToFile(SerializeSessionInfo(channelID, created, false));
            Handler?.OnSessionListUpdate();
        }
        LogUtil.I?.Log("chat<=UpdateSessionList:" + channelID);
    }

    /// <summary>
    /// Hands out the live map, not a copy, so callers are bound by the main-thread rule, and an
    /// edit made through it is not journaled.
    /// </summary>
    public static Dictionary<string, SessionInfo>? GetSessionList() => sessionList;

    /// <summary>
    /// Selects a session if its latest message has the type or its id implies it, so one without
    /// messages is still found by its address. The result is a new dictionary holding the same
    /// SessionInfo objects. It is empty when there is no list and null if an exception occurs.
    /// </summary>
    public static Dictionary<string, SessionInfo>? GetSessionList(MsgType msgType)
    {
        LogUtil.I?.Log("chat=>GetSessionList msgType:" + msgType);
        try
        {
            var result = new Dictionary<string, SessionInfo>(StringComparer.Ordinal);
            if (sessionList != null)
                foreach (var pair in sessionList)
                    if (pair.Value.latestMessage.messageType == msgType || ConvertSessionType(pair.Key) == msgType) result[pair.Key] = pair.Value;
            LogUtil.I?.Log("chat<=GetSessionList count:" + result.Count);
            return result;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("chat<=GetSessionList ex:" + e.Message);
            return null;
        }
    }

    /// <summary>The chat domain the users' addresses carry (a deployment setting).</summary>
    internal static string ChatDomain => ChatSettings.ChatDomain;

    public static MsgType ConvertSessionType(string? sessionId)
    {
        if (string.IsNullOrWhiteSpace(sessionId)) return MsgType.Error;
        string domain = ChatDomain;
        if (sessionId.Contains("@muc." + domain, StringComparison.Ordinal)) return MsgType.PeerToGroup;
        if (sessionId.Contains("@" + domain, StringComparison.Ordinal)) return MsgType.PeerToPeer;
        LogUtil.I?.Log("Fail convert session type while session id type unknown.");
        return MsgType.Invalid;
    }

    public static void ClearLatestMessageInSession(string[]? sessionIDs)
    {
        if (sessionIDs == null)
        {
            LogUtil.I?.Log("chat...ClearLatestMessageInSession invalid arguments");
            return;
        }
        var map = sessionList;
        if (map == null) return;
        var changed = new List<string>();
        foreach (var id in sessionIDs)
        {
            // Null is tested first because a dictionary lookup throws on a null key; unknown ids
            // are skipped.
            if (id == null || !map.TryGetValue(id, out var entry)) continue;
            // The flag alone is cleared and the message object stays in place. UpdateSessionList
            // tests the flag before the times, so the next message is accepted whatever its
            // timestamp.
            entry.hasLatestMessage = false;
            SyncListToFile(SerializeSessionInfo(id, entry, false));
            changed.Add(id);
        }
        // One callback covers the whole batch, and none is raised if no id matched.
        if (changed.Count > 0) Handler?.OnSessionUpdate(changed.ToArray());
    }

    public static void UpdateMetaInSessionInfo(Dictionary<string, string>? sessionsToUpdate)
    {
        var map = sessionList;
        if (sessionsToUpdate == null || map == null) return;
        var changed = new List<string>();
        foreach (var pair in sessionsToUpdate)
        {
            // Meta is set on known sessions; an unknown id does not create one.
            if (!map.TryGetValue(pair.Key, out var entry)) continue;
            entry.meta = pair.Value;
            SyncListToFile(SerializeSessionInfo(pair.Key, entry, false));
            changed.Add(pair.Key);
        }
        if (changed.Count > 0) Handler?.OnSessionUpdate(changed.ToArray());
    }

    public static void DeleteSession(string[]? channelIDs)
    {
        var map = sessionList;
        if (channelIDs == null || map == null) return;
        bool removed = false;
        foreach (var id in channelIDs)
        {
            // A line is written for ids that were really in the map. The blank test comes first
            // because Remove throws on null.
            if (string.IsNullOrWhiteSpace(id) || !map.Remove(id)) continue;
            // The deletion must be journaled, since earlier lines for this id would otherwise
            // bring the session back at the next load.
            SyncListToFile(SerializeSessionInfo(id, null, true));
            removed = true;
        }
        if (removed) Handler?.OnSessionListUpdate();
    }

    /// <summary>The one-time upload is remembered per user, so a second user of the device uploads too.</summary>
    private static string UploadPrefKey => PrefSessionListUpload + "_" + sSessionUser;

    /// <summary>
    /// Sends the ids of the peer-to-peer sessions to the server, once per user. It does nothing
    /// while offline, without a list, or after an upload recorded as successful.
    /// </summary>
    public static void UploadLocalPrivateSessions()
    {
        if (!ConnectionMgr.IsOnline)
        {
            LogUtil.I?.Log("Fail upload local private sessions.NOT login chat sdk?");
            return;
        }
        var map = sessionList;
        if (Engine.PlayerPrefs.GetInt(UploadPrefKey, SessionListShouldUpload) == SessionListUploadSucceed || map == null)
        {
            LogUtil.I?.Log("sessionList is null or Local private session uploaded successfully.");
            return;
        }
        var copy = map.ToList();
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Upload local private sessions.sessionCacheEnable = {0} count={1}", sessionCacheEnable ? "True" : "False", copy.Count));
        // Returns without recording success, so a later call can still upload once sessions exist.
        if (copy.Count == 0) return;
        var ids = copy.Where(p => !string.IsNullOrWhiteSpace(p.Key) && (p.Value.latestMessage.messageType == MsgType.PeerToPeer || ConvertSessionType(p.Key) == MsgType.PeerToPeer))
            .Select(p => p.Key).ToList();
        // Taken before the request, because another user may have logged in by the time the reply
        // arrives and the property would then name that user's key.
        string key = UploadPrefKey;
        Request(WsChatMessageType.SyncPrivateSession, new WsSyncPrivateSessionMessage { SessionList = ids }, frame =>
        {
            var reply = WsChatMessage<string>.FromJson(frame);
            // A missing, failed or mismatched reply leaves the preference unset, so the next call
            // tries again.
            if (reply == null || !reply.Success || reply.Type != WsChatMessageType.SyncPrivateSession) return;
            Engine.PlayerPrefs.SetInt(key, SessionListUploadSucceed);
            Engine.PlayerPrefs.Save();
        });
    }

    public static Task<Reply<List<ChatSession>>> GetSessionsListAsync()
    {
        if (!ConnectionMgr.IsOnline) return Task.FromResult(new Reply<List<ChatSession>>(false, OrvCodes.Failure, OfflineText));
        return RequestAsync(WsChatMessageType.PrivateSession, new WsGetPrivateSessionMessage(), frame =>
        {
            var envelope = WsChatMessage<WsGetPrivateSessionResult>.FromJson(frame);
            // Any list that is present counts as success, even an empty one; a reply without a
            // list gets the code Failure. Both pass true as first argument, so callers must look
            // at the code to tell them apart.
            if (envelope?.Result?.SessionList is { } list)
                return new Reply<List<ChatSession>>(true, OrvCodes.Success, null).SetData(list.Select(j => new ChatSession(j)).ToList());
            LogUtil.I?.Log("chat=>GetPrivateSessionListFromServer args is empty");
            return new Reply<List<ChatSession>>(true, OrvCodes.Failure, envelope?.ErrorMsg);
        });
    }

    public static async Task<Reply<List<string>>> DeleteSessionAsync(List<string>? jids)
    {
        // Local refusals hand the requested ids back as data, so the caller still has the ones
        // that were not deleted.
        if (jids == null || jids.Count == 0) return new Reply<List<string>>(false, OrvCodes.Failure, "users is null or empty").SetData(jids);
        if (!ConnectionMgr.IsOnline) return new Reply<List<string>>(false, OrvCodes.Failure, OfflineText).SetData(jids);
        LogUtil.I?.Log("chat=>DeleteSessionListFormServer. " + string.Join(",", jids));
        var answer = await RequestAsync(WsChatMessageType.DeletePrivateSession, new WsDeletePrivateSessionMessage { SessionList = jids }, frame =>
        {
            LogUtil.I?.Log("chat=>DeleteSessionListFormServer args:" + frame);
            var envelope = WsChatMessage<WsGetPrivateSessionResult>.FromJson(frame);
            // Success here means no ErrorMsg, and that reply carries no data. With an error, the
            // data is whatever session list the server returned.
            if (envelope != null && envelope.ErrorMsg == null) return new Reply<List<string>>(true, OrvCodes.Success, "delete success");
            return new Reply<List<string>>(true, OrvCodes.Failure, envelope?.ErrorMsg).SetData(envelope?.Result?.SessionList);
        }).ConfigureAwait(true);
        // The parser above never sets this code, so the ids are attached here, as in the local
        // refusals.
        if (answer.ErrorCode == OrvCodes.TimeOut) answer.SetData(jids);
        return answer;
    }

    /// <summary>
    /// Compares each peer-to-peer session with the newest message in local history. Updated lists
    /// the sessions whose latest message was replaced, and Infos has an entry for each session
    /// queried, changed or not. Both are empty when the switch is off, which is its default here.
    /// </summary>
    public static async Task<(List<string> Updated, List<SessionNewMsgInfo> Infos)> SessionListQueryLastMessage()
    {
        var updated = new List<string>();
        var infos = new List<SessionNewMsgInfo>();
        if (!OrvSwitch.GetSwitch(OrvSwitch.Key_PrivateChatHistorySync, false)) return (updated, infos);
        try
        {
            // The catch below turns this into a log line and empty results, so the caller sees no
            // exception.
            var map = sessionList ?? throw new InvalidOperationException("sessionList is null");
            // Iterates over a snapshot, because other code can change the map during the awaits,
            // and enumerating a dictionary while entries are added throws.
            foreach (var pair in map.ToList())
            {
                if (ConvertSessionType(pair.Key) != MsgType.PeerToPeer) continue;
                LogUtil.I?.Log("SessionListQueryLastMessage sessionKey:" + pair.Key + ", start query. ");
                var answer = await LocalHistoryMessage.Instance.QueryMessagesAsync(pair.Key, 0, 1, false).ConfigureAwait(true);
                // Without history an empty message stands in, so the session still gets an entry
                // in Infos.
                var latest = answer?.Data is { Count: > 0 } data ? data[0] : new ChatMessage();
                LogUtil.I?.Log("SessionListQueryLastMessage sessionKey:" + pair.Key + ", latest messsage dbid:" + latest.dbid);
                infos.Add(new SessionNewMsgInfo { Jid = pair.Key, Count = -1, NewestDbId = latest.dbid });
                var entry = pair.Value;
                // A later time wins. At the same time, a different non-empty dbid wins too: with
                // 200 and "7" stored, 200 and "8" replaces it, while 200 and "7" changes nothing.
                if (latest.timeStamp > entry.latestMessage.timeStamp
                    || (latest.timeStamp == entry.latestMessage.timeStamp && !string.IsNullOrEmpty(latest.dbid) && latest.dbid != entry.latestMessage.dbid))
                {
                    // Changes the entry in place, without a journal line or a callback; the caller
                    // learns of it through Updated.
                    entry.latestMessage = latest;
                    entry.hasLatestMessage = true;
                    updated.Add(pair.Key);
                }
            }
        }
        catch (Exception e)
        {
            // Results gathered before the failure are still returned.
            LogUtil.I?.Log("SessionListQueryLastMessage Exception: " + e.Message);
        }
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "SessionListQueryLastMessage completed. Update session count: {0}, New message infos count: {1}", updated.Count, infos.Count));
        return (updated, infos);
    }

    /// <summary>
    /// Clearing the list also makes a load still under way drop its result, as its map is no longer
    /// the current one. The writer is kept.
    /// </summary>
    private static void ResetSessionsForTests()
    {
        sessionList = null;
        sessionFilePath = null;
        sSessionUser = "";
        sessionCacheEnable = true;
    }
}
