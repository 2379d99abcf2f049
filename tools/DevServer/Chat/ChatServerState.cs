/*
 * Runs the emulated chat service's protocol and holds its data in memory. Accept checks an
 * upgrade, lists the connection and stays in Receive until the socket ends; Receive joins
 * fragments into a frame and passes it to Handle, which answers by frame type. Answers go through
 * Answer, which applies AnswerDelay, while messages for other users go through PushUser and
 * PushRoom. Users are mostly matched by bare address, so one user may hold several connections.
 * One lock guards the plain collections, and sends happen outside it on copied data.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace DevServer.Chat;

/// <summary>
/// Rooms, stored messages, pinned notices, likes, mute and private sessions of the emulated
/// chat service, the frames each kind answers, and admin switches for tests.
/// </summary>
public sealed class ChatServerState
{
    /// <summary>
    /// Bounds the joined message, not a single fragment.
    /// </summary>
    private const int MaxFrameBytes = 4 * 1024 * 1024;

    private readonly IChatTokenCheck mTokens;
    /// <summary>
    /// Guards the lists and dictionaries below, the held syncs and the upgrades under way. Code
    /// inside it must stay short and cannot await, so data is copied out before sending.
    /// </summary>
    private readonly object mGate = new();
    private readonly List<ChatConnection> mConnections = new();
    /// <summary>
    /// Room address to the bare addresses of its members. Membership outlasts a connection and ends
    /// with "unpresence".
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> mRooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in rising dbid order, which the binary search in SyncPage relies on.
    /// </summary>
    private readonly List<JsonObject> mMessages = new();
    private readonly Dictionary<string, JsonObject> mPinned = new(StringComparer.Ordinal);
    /// <summary>
    /// Bare address of a user to the bare addresses they have private sessions with, in the order
    /// added.
    /// </summary>
    private readonly Dictionary<string, List<string>> mSessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> mStrangerSwitch = new(StringComparer.Ordinal);
    /// <summary>
    /// Incremented before use, so the first id is 1001.
    /// </summary>
    private long mNextDbid = 1000;

    internal ChatServerState(IChatTokenCheck tokens) => mTokens = tokens;

    /// <summary>When set, no ping is answered.</summary>
    public volatile bool IgnorePings;

    /// <summary>When set, every upgrade is refused with 401.</summary>
    public volatile bool RefuseLogin;

    private int mRefusedLogins;

    /// <summary>Upgrades refused because of <see cref="RefuseLogin"/> (counted before the refusal is sent).</summary>
    public int RefusedLogins => Volatile.Read(ref mRefusedLogins);

    /// <summary>Delay before every answer.</summary>
    public TimeSpan AnswerDelay { get; set; }

    /// <summary>Users (bare addresses) whose upgrades are refused with 401 while the others connect: a reconnection refused for a while.</summary>
    public ConcurrentDictionary<string, bool> RefusedUsers { get; } = new(StringComparer.Ordinal);

    /// <summary>Upgrades refused because of <see cref="RefusedUsers"/>, as bare addresses in arrival order.</summary>
    public ConcurrentQueue<string> RefusedUpgrades { get; } = new();

    /// <summary>Private-history sync requests received: the user (bare) and the "start" asked for.</summary>
    public ConcurrentQueue<(string Jid, long Start)> SyncRequests { get; } = new();

    /// <summary>Private-history sync pages sent (the send completed): the user (bare) and the "start" answered.</summary>
    public ConcurrentQueue<(string Jid, long Start)> SyncAnswers { get; } = new();

    private sealed class SyncHold
    {
        /// <summary>
        /// Continuations run on the pool, so ReleaseSync returns without running the waiting
        /// answers itself.
        /// </summary>
        public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// How many more requests pass before the gate applies; changed under the lock.
        /// </summary>
        public int AnsweredFirst;
    }

    private readonly Dictionary<string, SyncHold> mHeldSyncs = new(StringComparer.Ordinal);

    /// <summary>
    /// Holds the answers to a user's private-history sync requests until <see cref="ReleaseSync"/>: the other frames
    /// of the connection are answered meanwhile, so live messages reach the user while its sync page is outstanding.
    /// The user's next <paramref name="answeredFirst"/> requests are still answered at once (a sync held at a later page).
    /// </summary>
    public void HoldSync(string jid, int answeredFirst = 0)
    {
        // A second hold on the same user changes nothing, and its answeredFirst is ignored until
        // the first hold is released.
        lock (mGate) if (!mHeldSyncs.ContainsKey(Bare(jid))) mHeldSyncs[Bare(jid)] = new SyncHold { AnsweredFirst = answeredFirst };
    }

    /// <summary>Answers the held sync requests of a user (each computed now) and stops holding.</summary>
    public void ReleaseSync(string jid)
    {
        SyncHold? hold;
        lock (mGate)
        {
            // Removed under the lock before the gate opens, so later requests find no hold and are
            // answered at once.
            if (!mHeldSyncs.Remove(Bare(jid), out hold)) return;
        }
        hold.Gate.TrySetResult();
    }

    /// <summary>The gate a sync request of the user waits at, or null when it is answered at once (under the lock).</summary>
    private Task? SyncGate(string me)
    {
        if (!mHeldSyncs.TryGetValue(me, out var hold)) return null;
        // With AnsweredFirst at 2, two requests return null while the count falls to 0, and the
        // third gets the gate. Each call may use up a pass, so ask once per request.
        if (hold.AnsweredFirst <= 0) return hold.Gate.Task;
        hold.AnsweredFirst--;
        return null;
    }

    /// <summary>An upgrade under way: its answer may have reached the client before its connection is listed.</summary>
    private sealed class Upgrading
    {
        public Upgrading(string jid) => Jid = jid;
        public string Jid { get; }
        /// <summary>
        /// Set by a drop while the handshake runs; Accept reads it when it would list the
        /// connection.
        /// </summary>
        public bool Dropped { get; set; }
    }

    private readonly List<Upgrading> mUpgrading = new();
    private TaskCompletionSource? mUpgradeHold;

    /// <summary>
    /// Holds each accepted upgrade after its answer has gone out and before its connection is listed, until
    /// <see cref="ReleaseUpgrades"/>: the client counts the connection open while the service has not taken it in.
    /// </summary>
    public void HoldUpgrades()
    {
        // Holding twice keeps the same gate, so one release frees all waiting upgrades.
        lock (mGate) mUpgradeHold ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Lets the held upgrades go on and stops holding.</summary>
    public void ReleaseUpgrades()
    {
        TaskCompletionSource? hold;
        lock (mGate)
        {
            // Swapped out under the lock and completed outside it; upgrades arriving after the
            // swap see no hold.
            hold = mUpgradeHold;
            mUpgradeHold = null;
        }
        hold?.TrySetResult();
    }

    /// <summary>Users whose chat messages are refused with 405.</summary>
    public ConcurrentDictionary<string, bool> Muted { get; } = new(StringComparer.Ordinal);

    /// <summary>Every frame received, as text.</summary>
    public ConcurrentQueue<string> Received { get; } = new();

    /// <summary>Query strings of accepted upgrades.</summary>
    public ConcurrentQueue<string> Upgrades { get; } = new();

    public int ConnectionCount { get { lock (mGate) return mConnections.Count; } }

    /// <summary>
    /// Compares the full address as the client sent it, resource part included, whereas Drop
    /// compares bare ones.
    /// </summary>
    public bool IsConnected(string jid) { lock (mGate) return mConnections.Any(c => c.Jid == jid); }

    /// <summary>Aborts every connection (a lost network, as the client sees it).</summary>
    public void DropAll()
    {
        ChatConnection[] all;
        lock (mGate)
        {
            // Listed connections and upgrades under way are handled in the same lock, so a
            // connection moving from one list to the other is not missed.
            all = mConnections.ToArray();
            foreach (var u in mUpgrading) u.Dropped = true;
        }
        foreach (var c in all) c.Abort();
    }

    /// <summary>Aborts the connections of one user (their network lost, the others' kept).</summary>
    public void Drop(string jid)
    {
        ChatConnection[] some;
        lock (mGate)
        {
            // Both sides are reduced to bare addresses, so all of the user's devices are dropped,
            // whichever resource the argument names.
            some = mConnections.Where(c => Bare(c.Jid) == Bare(jid)).ToArray();
            foreach (var u in mUpgrading.Where(u => Bare(u.Jid) == Bare(jid))) u.Dropped = true;
        }
        foreach (var c in some) c.Abort();
    }

    /// <summary>Pins a notice in a room and pushes it to the room's members.</summary>
    public void Pin(string room, string speaker, string payloadJson)
    {
        var content = new JsonObject { ["dbid"] = NextDbid().ToString(System.Globalization.CultureInfo.InvariantCulture), ["message_speaker"] = speaker, ["timestamp"] = NowMs(), ["body"] = payloadJson, ["like"] = 0, ["unlike"] = 0 };
        // The notice is nested as text: body_content is a string holding JSON, whose body is again
        // the payload as a string.
        var result = new JsonObject { ["muc_jid"] = room, ["exist"] = true, ["body_content"] = content.ToJsonString(), ["bodytype"] = "text" };
        // Stored before the push, so a member who asks for the notice on hearing of the change
        // gets the new one. The push is not awaited.
        lock (mGate) mPinned[room] = result;
        _ = PushRoom(room, "topping_notice_changed", result.ToJsonString(), null);
    }

    /// <summary>Pushes a notification (kind "notify") to a user.</summary>
    public Task Notify(string jid, string payloadJson) =>
        PushUser(jid, Envelope("notify", "", new JsonObject { ["from"] = "platform@localhost", ["body"] = payloadJson }.ToJsonString(), true));

    /// <summary>Pushes a mute change to a user and refuses or allows their messages.</summary>
    public Task SetMute(string jid, bool muted, long start, long end)
    {
        // Muted is looked up by bare address, so pass one here. It changes before the push, so the
        // pushed is_mute is the new state. The start and end times are just reported; the mute
        // lasts until the next call.
        if (muted) Muted[jid] = true;
        else Muted.TryRemove(jid, out _);
        return PushUser(jid, Envelope("mute_status_changed", "", MuteResult(jid, start, end), true));
    }

    /// <summary>Tells a user to forget the private history stored on the device.</summary>
    public Task OrderClearLocalHistory(string jid) => PushUser(jid, Envelope("clear_private_chat_notify", "", null, true));

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Atomic because Pin draws ids outside the lock; pins and messages share the counter, so
    /// message ids can have gaps.
    /// </summary>
    private long NextDbid() => Interlocked.Increment(ref mNextDbid);

    /// <summary>
    /// "alice@host/phone" gives "alice@host"; null gives the empty string.
    /// </summary>
    private static string Bare(string? jid) => jid == null ? "" : jid.Split('/')[0];

    /// <summary>
    /// Checks run from the general to the particular: WebSocket request, global refusal, token and
    /// address, refused user. After them the upgrade is tracked until it is listed, and the method
    /// stays for the connection's whole life.
    /// </summary>
    internal async Task Accept(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest) { http.Response.StatusCode = 400; return; }
        string? header = http.Request.Headers.Authorization.ToString();
        string? token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header.Substring(7) : null;
        string jid = http.Request.Query["jid"].ToString();
        // Stands before the token check, so requests with a bad token are counted here as well.
        if (RefuseLogin)
        {
            Interlocked.Increment(ref mRefusedLogins);
            http.Response.StatusCode = 401;
            return;
        }
        if (!mTokens.IsValid(token) || jid.Length == 0) { http.Response.StatusCode = 401; return; }
        if (RefusedUsers.ContainsKey(Bare(jid)))
        {
            RefusedUpgrades.Enqueue(Bare(jid));
            http.Response.StatusCode = 401;
            return;
        }
        // Recorded once the checks have passed but before the handshake, so a test may see the
        // entry before the connection is listed.
        Upgrades.Enqueue(http.Request.QueryString.Value ?? "");
        // The client counts the connection open once the answer is out, which is before it is listed below: a drop
        // meanwhile is remembered and ends it once listed, so a drop reaches every connection a client holds.
        var upgrading = new Upgrading(jid);
        lock (mGate) mUpgrading.Add(upgrading);
        WebSocket accepted;
        try
        {
            accepted = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        }
        catch
        {
            // A failed handshake must leave no entry behind, or mUpgrading would keep it for good.
            lock (mGate) mUpgrading.Remove(upgrading);
            throw;
        }
        using var socket = accepted;
        Task? hold;
        // The task is read once under the lock: a hold set after this point no longer affects this
        // upgrade.
        lock (mGate) hold = mUpgradeHold?.Task;
        if (hold != null) await hold.ConfigureAwait(false);
        var connection = new ChatConnection(socket, jid, http.Request.QueryString.Value ?? "");
        bool dropped;
        lock (mGate)
        {
            // Leaving mUpgrading and joining mConnections is one step under the lock, so a drop
            // finds the client in one list or the other.
            mUpgrading.Remove(upgrading);
            dropped = upgrading.Dropped;
            if (!dropped) mConnections.Add(connection);
        }
        if (dropped)
        {
            connection.Abort();
            return;
        }
        try
        {
            // The socket lives as long as the request, so the method must not return before the
            // receive loop ends.
            await Receive(connection).ConfigureAwait(false);
        }
        finally
        {
            lock (mGate) mConnections.Remove(connection);
        }
    }

    /// <summary>
    /// Reads fragments into one stream until a message is complete, then handles it before reading
    /// on. Frames of one connection are therefore handled in order, and a slow answer also delays
    /// the next read.
    /// </summary>
    private async Task Receive(ChatConnection connection)
    {
        var buffer = new byte[8192];
        var stream = new MemoryStream();
        try
        {
            while (connection.Socket.State == WebSocketState.Open)
            {
                var r = await connection.Socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await connection.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                stream.Write(buffer, 0, r.Count);
                // Checked after each fragment, so a message that never ends is cut off once it
                // passes the limit.
                if (stream.Length > MaxFrameBytes)
                {
                    await connection.Socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "too big", CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                if (!r.EndOfMessage) continue;
                // The stream's buffer may be longer than the data and hold older bytes, so just
                // the first Length bytes are decoded.
                string text = Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
                // Empties the stream and resets its position but keeps the buffer for the next
                // message.
                stream.SetLength(0);
                // Recorded before handling, so frames that are ignored or unreadable as JSON show
                // up too.
                Received.Enqueue(text);
                await Handle(connection, text).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // Aborted or broken; the connection is dropped.
        }
    }

    /// <summary>
    /// Builds the outer frame shared by answers and pushes. The result is a string, often JSON in
    /// itself, which the receiver has to parse a second time. Answers repeat the request's msg_id
    /// so the client can match them; pushes use an empty one.
    /// </summary>
    public static string Envelope(string type, string? msgId, string? result, bool success, int errCode = 0, string? errMsg = null) =>
        new JsonObject
        {
            ["game_id"] = "",
            ["type"] = type,
            ["msg_id"] = msgId,
            ["content"] = null,
            ["result"] = result,
            ["success"] = success,
            ["err_code"] = errCode,
            ["err_msg"] = errMsg,
        }.ToJsonString();

    private async Task Answer(ChatConnection connection, string frame)
    {
        // Applies to answers; pushes go straight to SendAsync and are not delayed.
        var delay = AnswerDelay;
        if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
        await connection.SendAsync(frame).ConfigureAwait(false);
    }

    private async Task PushUser(string jid, string frame)
    {
        ChatConnection[] targets;
        // The targets are copied under the lock and sent to outside it. A user without a
        // connection gets nothing, and a user with several gets the frame on each.
        lock (mGate) targets = mConnections.Where(c => Bare(c.Jid) == Bare(jid)).ToArray();
        foreach (var c in targets) await c.SendAsync(frame).ConfigureAwait(false);
    }

    private async Task PushRoom(string room, string type, string result, string? except)
    {
        string[] members;
        lock (mGate) members = mRooms.TryGetValue(room, out var set) ? set.ToArray() : Array.Empty<string>();
        // The excluded address is compared with bare member names, so it must be bare; it leaves
        // out all devices of that user. Null leaves out nobody.
        foreach (var member in members)
            if (member != except) await PushUser(member, Envelope(type, "", result, true)).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives null for missing, empty or malformed text, for nesting deeper than 32, and for JSON
    /// that is not an object.
    /// </summary>
    private static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Answers one frame by its type. Text that is not an object, or an unknown type, gets no
    /// answer. A field of another JSON type than the one read here throws, which ends the receive
    /// loop and so the connection.
    /// </summary>
    private async Task Handle(ChatConnection connection, string text)
    {
        var frame = ParseObject(text);
        if (frame == null) return;
        string type = frame["type"]?.GetValue<string>() ?? "";
        string? msgId = frame["msg_id"]?.GetValue<string>();
        // Content arrives as a string that holds JSON, as in "content": "{\"muc_jid\":\"r1\"}".
        // Anything but a string leaves both contentText and content null.
        string? contentText = frame["content"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        var content = ParseObject(contentText);
        string me = Bare(connection.Jid);
        switch (type)
        {
            case "ping":
                if (!IgnorePings) await Answer(connection, Envelope("ping", msgId, "pong", true)).ConfigureAwait(false);
                break;
            case "presence":
            case "unpresence":
            {
                string room = content?["muc_jid"]?.GetValue<string>() ?? "";
                lock (mGate)
                {
                    if (!mRooms.TryGetValue(room, out var set)) mRooms[room] = set = new HashSet<string>(StringComparer.Ordinal);
                    // Members are stored by bare address, so one "unpresence" removes the user for
                    // all their devices, and joining twice has no further effect.
                    if (type == "presence") set.Add(me); else set.Remove(me);
                }
                var result = new JsonObject { ["muc_jid"] = room, ["affiliation"] = "member" };
                await Answer(connection, Envelope(type, msgId, result.ToJsonString(), room.Length > 0, 0, room.Length > 0 ? null : "room missing")).ConfigureAwait(false);
                break;
            }
            case "chat":
                await HandleChat(connection, msgId, content, contentText).ConfigureAwait(false);
                break;
            case "muc_history":
                await Answer(connection, Envelope(type, msgId, History(me, content), true)).ConfigureAwait(false);
                break;
            case "chat_reply":
            {
                string jid = content?["jid"]?.GetValue<string>() ?? "";
                // The thread id arrives as text; a missing or unreadable one becomes -1.
                long tid = long.TryParse(content?["tid"]?.GetValue<string>(), out long t) ? t : -1;
                JsonArray records;
                // Cloned because a JSON node can have just one parent, so the stored messages
                // themselves could not be placed in a second answer.
                lock (mGate) records = new JsonArray(mMessages.Where(m => m["tid"]!.GetValue<long>() == tid).Select(m => (JsonNode)m.DeepClone()).ToArray());
                await Answer(connection, Envelope(type, msgId, new JsonObject { ["jid"] = jid, ["chat_record"] = records }.ToJsonString(), true)).ConfigureAwait(false);
                break;
            }
            case "private_session":
            {
                List<string> list;
                // Copied so that it can be serialized outside the lock while other frames change
                // the list.
                lock (mGate) list = mSessions.TryGetValue(me, out var l) ? new List<string>(l) : new List<string>();
                await Answer(connection, Envelope(type, msgId, JsonSerializer.Serialize(new Dictionary<string, object> { ["private_session_list"] = list }), true)).ConfigureAwait(false);
                break;
            }
            case "sync_private_session":
            {
                var ids = content?["sync_private_session"]?.AsArray().Select(n => n!.GetValue<string>()).ToList() ?? new List<string>();
                lock (mGate)
                {
                    if (!mSessions.TryGetValue(me, out var l)) mSessions[me] = l = new List<string>();
                    // Merges into the user's list: ids already there are skipped and keep their
                    // place.
                    foreach (var id in ids) if (!l.Contains(id)) l.Add(id);
                }
                await Answer(connection, Envelope(type, msgId, "", true)).ConfigureAwait(false);
                break;
            }
            case "delete_private_session":
            {
                var ids = content?["delete_private_session"]?.AsArray().Select(n => n!.GetValue<string>()).ToList() ?? new List<string>();
                // Removes from this user's list alone; the other party keeps the session. The
                // answer repeats the ids asked for, whether or not they were listed.
                lock (mGate) if (mSessions.TryGetValue(me, out var l)) l.RemoveAll(ids.Contains);
                await Answer(connection, Envelope(type, msgId, JsonSerializer.Serialize(new Dictionary<string, object> { ["private_session_list"] = ids }), true)).ConfigureAwait(false);
                break;
            }
            case "sync_private_chat":
            {
                long start = content?["start"]?.GetValue<long>() ?? 0;
                // Recorded before the gate is consulted, so a test can see that a held request has
                // arrived.
                SyncRequests.Enqueue((me, start));
                Task? held;
                lock (mGate) held = SyncGate(me);
                if (held == null)
                {
                    // SyncPage runs before AnswerDelay starts, so messages stored during the delay
                    // are not in this page.
                    await Answer(connection, Envelope(type, msgId, SyncPage(me, content), true)).ConfigureAwait(false);
                    SyncAnswers.Enqueue((me, start));
                    break;
                }
                // Answered once released, with the page as it is then; the connection's other frames go on meanwhile.
                _ = Task.Run(async () =>
                {
                    // Waiting in a separate task leaves the receive loop free. SyncPage is called
                    // after the gate opens and so includes messages stored during the hold.
                    await held.ConfigureAwait(false);
                    await Answer(connection, Envelope(type, msgId, SyncPage(me, content), true)).ConfigureAwait(false);
                    SyncAnswers.Enqueue((me, start));
                });
                break;
            }
            case "get_topping_notice":
            {
                string room = content?["muc_jid"]?.GetValue<string>() ?? "";
                JsonObject result;
                // A room without a notice is answered as a success with exist false, not as an
                // error.
                lock (mGate) result = mPinned.TryGetValue(room, out var p) ? (JsonObject)p.DeepClone() : new JsonObject { ["muc_jid"] = room, ["exist"] = false };
                await Answer(connection, Envelope(type, msgId, result.ToJsonString(), true)).ConfigureAwait(false);
                break;
            }
            case "get_receive_stranger_chat_message_switch":
            {
                bool on;
                // On unless the user has switched it off: a missing entry gives true, a stored one
                // its value.
                lock (mGate) on = !mStrangerSwitch.TryGetValue(me, out var b) || b;
                await Answer(connection, Envelope(type, msgId, new JsonObject { ["receive_stranger_chat_message"] = on }.ToJsonString(), true)).ConfigureAwait(false);
                break;
            }
            case "set_receive_stranger_chat_message_switch":
            {
                // A frame without switch_value counts as off.
                bool on = content?["switch_value"]?.GetValue<bool>() ?? false;
                lock (mGate) mStrangerSwitch[me] = on;
                await Answer(connection, Envelope(type, msgId, "", true)).ConfigureAwait(false);
                break;
            }
            case "get_mute_status":
                await Answer(connection, Envelope(type, msgId, MuteResult(me, 0, 0), true)).ConfigureAwait(false);
                break;
            case "like_or_unlike":
                await HandleLike(connection, msgId, content).ConfigureAwait(false);
                break;
            case "new_chat_count":
            {
                string jid = content?["jid"]?.GetValue<string>() ?? "";
                long after = content?["dbid"]?.GetValue<long>() ?? 0;
                long count;
                // Counts messages after the given id in both directions, so the user's own are
                // included.
                lock (mGate) count = mMessages.Count(m => InConversation(m, me, jid) && m["dbid"]!.GetValue<long>() > after);
                await Answer(connection, Envelope(type, msgId, new JsonObject { ["jid"] = jid, ["count"] = count }.ToJsonString(), true)).ConfigureAwait(false);
                break;
            }
        }
    }

    private string MuteResult(string jid, long start, long end) =>
        new JsonObject { ["is_mute"] = Muted.ContainsKey(Bare(jid)), ["start"] = start.ToString(System.Globalization.CultureInfo.InvariantCulture), ["end"] = end.ToString(System.Globalization.CultureInfo.InvariantCulture) }.ToJsonString();

    /// <summary>
    /// Stamps, stores, acknowledges and then delivers one message. A refused message returns before
    /// the storing step, so it gets no id and appears in no history.
    /// </summary>
    private async Task HandleChat(ChatConnection connection, string? msgId, JsonObject? content, string? contentText)
    {
        string me = Bare(connection.Jid);
        if (content == null) { await Answer(connection, Envelope("chat_ack", msgId, null, false, 400, "content missing")).ConfigureAwait(false); return; }
        if (Muted.ContainsKey(me))
        {
            // The refusal has the type "chat" rather than "chat_ack" and returns the sender's own
            // content text.
            await Answer(connection, Envelope("chat", msgId, contentText, false, 405, "you are muted")).ConfigureAwait(false);
            return;
        }
        // Time and sender are set here and overwrite whatever the client sent, so the sender is
        // the address of the connection.
        content["message_publish_time"] = NowMs();
        content["sender_jid"] = me;
        string to = Bare(content["receiver_jid"]?.GetValue<string>());
        bool group = content["chat_type"]?.GetValue<string>() == "groupchat";
        long dbid;
        lock (mGate)
        {
            // Numbered under the lock: the stored messages are in dbid order, so a page "after start" never
            // misses a smaller id that a concurrent sender stored later.
            dbid = NextDbid();
            content["dbid"] = dbid;
            // The stored message is a clone: likes change it later, while content is serialized
            // for the push outside the lock.
            mMessages.Add((JsonObject)content.DeepClone());
            if (!group)
            {
                // A private message opens the session on both sides. For a message to oneself both
                // pairs are equal, and the Contains check keeps the second from adding it again.
                foreach (var (a, b) in new[] { (me, to), (to, me) })
                {
                    if (!mSessions.TryGetValue(a, out var l)) mSessions[a] = l = new List<string>();
                    if (!l.Contains(b)) l.Add(b);
                }
            }
        }
        // The sender learns the id from the acknowledgement, which is sent before the message goes
        // out to others.
        await Answer(connection, Envelope("chat_ack", msgId, dbid.ToString(System.Globalization.CultureInfo.InvariantCulture), true)).ConfigureAwait(false);
        string result = content.ToJsonString();
        // A room push leaves out the sender, on all their devices. Receivers who are not connected
        // get nothing now and find the message through history or sync.
        if (group) await PushRoom(to, "chat", result, me).ConfigureAwait(false);
        else await PushUser(to, Envelope("chat", "", result, true)).ConfigureAwait(false);
    }

    private async Task HandleLike(ChatConnection connection, string? msgId, JsonObject? content)
    {
        // A missing id becomes 0, which matches no message because ids start at 1001, so the
        // answer is 404.
        long dbid = content?["dbid"]?.GetValue<long>() ?? 0;
        // Any type other than "like" counts as "unlike".
        bool like = content?["type"]?.GetValue<string>() == "like";
        JsonObject? message;
        lock (mGate)
        {
            // This is the stored object, not a copy, so the raised counter shows in later history
            // and sync answers.
            message = mMessages.FirstOrDefault(m => m["dbid"]!.GetValue<long>() == dbid);
            if (message != null)
            {
                string key = like ? "like" : "unlike";
                message[key] = (message[key]?.GetValue<long>() ?? 0) + 1;
            }
        }
        if (message == null)
        {
            await Answer(connection, Envelope("like_or_unlike", msgId, null, false, 404, "message not found")).ConfigureAwait(false);
            return;
        }
        // The caller gets its answer first; the new totals go out separately as a push.
        await Answer(connection, Envelope("like_or_unlike", msgId, new JsonObject { ["dbid"] = dbid }.ToJsonString(), true)).ConfigureAwait(false);
        var changed = new JsonObject { ["like"] = message["like"]?.GetValue<long>() ?? 0, ["unlike"] = message["unlike"]?.GetValue<long>() ?? 0, ["dbid"] = dbid }.ToJsonString();
        string to = Bare(message["receiver_jid"]?.GetValue<string>());
        // Nobody is left out here, so a room member who likes a message receives the new totals as
        // well.
        if (message["chat_type"]?.GetValue<string>() == "groupchat") await PushRoom(to, "like_unlike_changed", changed, null).ConfigureAwait(false);
        else
        {
            await PushUser(to, Envelope("like_unlike_changed", "", changed, true)).ConfigureAwait(false);
            // In a private chat both parties are told, whichever of them pressed like.
            await PushUser(message["sender_jid"]!.GetValue<string>(), Envelope("like_unlike_changed", "", changed, true)).ConfigureAwait(false);
        }
    }

    private static bool InConversation(JsonObject m, string me, string jid)
    {
        string from = m["sender_jid"]!.GetValue<string>();
        string to = Bare(m["receiver_jid"]?.GetValue<string>());
        // For a room message jid is the room and the sender does not matter. For a private one the
        // two addresses must be the two parties, in either direction. The jid is compared as
        // given, so it has to be bare.
        return m["chat_type"]?.GetValue<string>() == "groupchat" ? to == jid : (from == me && to == jid) || (from == jid && to == me);
    }

    /// <summary>
    /// Builds one page of a conversation, in rising id order. A positive dbid is the anchor;
    /// otherwise a positive timestamp is; without either the whole conversation is considered.
    /// </summary>
    private string History(string me, JsonObject? content)
    {
        string jid = content?["jid"]?.GetValue<string>() ?? "";
        long dbid = content?["dbid"]?.GetValue<long>() ?? -1;
        long timestamp = content?["timestamp"]?.GetValue<long>() ?? -1;
        bool after = content?["direction"]?.GetValue<string>() == "after";
        int count = content?["count"]?.GetValue<int>() ?? 20;
        List<JsonObject> list;
        lock (mGate)
        {
            var q = mMessages.Where(m => InConversation(m, me, jid));
            if (dbid > 0) q = q.Where(m => after ? m["dbid"]!.GetValue<long>() > dbid : m["dbid"]!.GetValue<long>() < dbid);
            else if (timestamp > 0) q = q.Where(m => after ? m["message_publish_time"]!.GetValue<long>() > timestamp : m["message_publish_time"]!.GetValue<long>() < timestamp);
            var ordered = q.OrderBy(m => m["dbid"]!.GetValue<long>()).ToList();
            // Takes the messages nearest the anchor: with ids 1001 to 1005, two before 1005 skip 4
            // - 2 = 2 and give 1003 and 1004, and two after 1002 also give 1003 and 1004. ToList
            // runs the query while the lock is held.
            list = (after ? ordered.Take(count) : ordered.Skip(Math.Max(0, ordered.Count - count))).Select(m => (JsonObject)m.DeepClone()).ToList();
        }
        return new JsonObject { ["jid"] = jid, ["chat_record"] = new JsonArray(list.Cast<JsonNode>().ToArray()) }.ToJsonString();
    }

    /// <summary>
    /// Collects up to count private messages of the user, sent or received, with ids above start,
    /// across all their conversations. Passing the last dbid received as the next start continues
    /// without a gap or repeat.
    /// </summary>
    private string SyncPage(string me, JsonObject? content)
    {
        long start = content?["start"]?.GetValue<long>() ?? 0;
        int count = content?["count"]?.GetValue<int>() ?? 20;
        var page = new List<JsonObject>();
        bool finished = true;
        lock (mGate)
        {
            // The messages are stored in id order: the page starts at the first id after start.
            int lo = 0, hi = mMessages.Count;
            // Everything before lo has an id up to start, everything from hi on a larger one. With
            // ids 1001, 1002, 1003, 1005 and start 1002, mid 2 sets hi to 2, mid 1 sets lo to 2,
            // and the page starts at index 2, id 1003.
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (mMessages[mid]["dbid"]!.GetValue<long>() > start) hi = mid;
                else lo = mid + 1;
            }
            for (int i = lo; i < mMessages.Count; i++)
            {
                var m = mMessages[i];
                // Room messages are skipped here; they are read through "muc_history".
                if (m["chat_type"]?.GetValue<string>() != "chat" || (m["sender_jid"]!.GetValue<string>() != me && Bare(m["receiver_jid"]?.GetValue<string>()) != me)) continue;
                // Tested once a further match is found, so a page that is exactly full with
                // nothing after it still reports finished: two matches with count 2 give true,
                // three give false.
                if (page.Count == count)
                {
                    finished = false;
                    break;
                }
                page.Add((JsonObject)m.DeepClone());
            }
        }
        return new JsonObject { ["chat_record"] = new JsonArray(page.Cast<JsonNode>().ToArray()), ["finished"] = finished }.ToJsonString();
    }
}
