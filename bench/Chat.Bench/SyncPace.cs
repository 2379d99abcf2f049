using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Security;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Chat.Tests;
using DevServer;
using DevServer.Chat;
using DevServer.Sdk;
using Engine;
using Microsoft.Data.Sqlite;
using ORV;
using ORV.Chat;

namespace Chat.Bench;

/// <summary>
/// The pace of a private-history sync on loopback, taking turns so a change in the machine's load falls on both: the
/// SDK client, from its login's success to <c>OnPrivateMessageSyncComplete</c>, with the engine's frames at 60 a
/// second, against a bare ClientWebSocket loop that asks the same pages of the same DevServer and writes each into a
/// SQLite file with the same statements in one transaction (the rows and the watermark) before it asks the next: the
/// floor of this protocol, one page in flight. The service holds the records of one player, sent by a peer before the
/// first pass. With a live rate, the same peer also keeps sending that many private messages a second to the player
/// while each side runs (the service stores them, so each later pass has a few more records; each side stores them
/// too, the client through its synchronisation's buffer and the bare loop after its last page, in one transaction, as
/// part of its time). Prints records a second per pass and side (the rows in its file over its time), and the medians.
/// Usage: sync [records] [passes] [live messages a second]
/// </summary>
internal static class SyncPace
{
    private const string Character = "syncbench";
    private const string PeerCharacter = "syncpeer";
    private const int PageSize = 20;

    public static void Run(string[] args)
    {
        int records = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15_000;
        int passes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        double rate = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        var dev = DevServerHost.StartAsync().GetAwaiter().GetResult();
        var tokens = SdkDevState.Of(dev.Context).CharacterTokens;
        var chat = ChatServer.StartAsync(TestCertificates.Server, new CharacterTokenCheck(SdkDevState.Of(dev.Context))).GetAwaiter().GetResult();
        try
        {
            string token = "bench-" + Guid.NewGuid().ToString("N");
            tokens[token] = true;
            string me = ChatClient.UserJid("g1", Character), peer = ChatClient.UserJid("g1", PeerCharacter);
            var seed = Stopwatch.StartNew();
            Seed(chat.Port, token, peer, me, records);
            Console.WriteLine($"{records} records at the service in {seed.Elapsed.TotalSeconds:F1} s; {passes} passes; {rate} live messages a second; load {Load()}");
            LivePeer? live = null;
            if (rate > 0)
            {
                var socket = Connect(chat.Port, token, peer, out var invoker);
                live = new LivePeer(socket, invoker, me, rate);
            }
            var client = new List<double>();
            var bare = new List<double>();
            for (int pass = 0; pass < passes; pass++)
            {
                // Alternating order: neither side always runs first after the other.
                for (int turn = 0; turn < 2; turn++)
                {
                    // What the service holds for the player before this side starts: it stores all of it at least.
                    int before = records + (live?.Acked ?? 0);
                    live?.Start();
                    var (seconds, stored) = (pass + turn) % 2 == 0 ? Client(chat.Port, token) : Bare(chat.Port, token, me);
                    live?.Stop();
                    int most = records + (live?.Sent ?? 0);
                    if (stored < before || stored > most) throw new InvalidOperationException($"stored {stored}, expected {before} to {most}");
                    ((pass + turn) % 2 == 0 ? client : bare).Add(stored / seconds);
                }
                Console.WriteLine($"pass {pass + 1}: client {client[^1]:F0} records/s, bare loop {bare[^1]:F0} records/s");
            }
            live?.Dispose();
            var ratios = client.Zip(bare, (c, b) => c / b).ToList();
            Console.WriteLine($"median: client {Median(client):F0} records/s, bare loop {Median(bare):F0} records/s ({Median(client) / Median(bare):F2}x; pass ratios {ratios.Min():F2}-{ratios.Max():F2}x); load {Load()}");
        }
        finally
        {
            chat.DisposeAsync().AsTask().GetAwaiter().GetResult();
            dev.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Trim();

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static ClientWebSocket Connect(int port, string token, string jid, out HttpMessageInvoker invoker)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        invoker = new HttpMessageInvoker(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = TestCertificates.TrustTestCa() } });
        socket.ConnectAsync(new Uri("wss://127.0.0.1:" + port + "/orv/cproxy/ws?jid=" + Uri.EscapeDataString(jid)), invoker, CancellationToken.None).GetAwaiter().GetResult();
        return socket;
    }

    private static void Send(ClientWebSocket socket, string type, string id, string content) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(new JsonObject { ["game_id"] = "g1", ["type"] = type, ["msg_id"] = id, ["content"] = content }.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();

    private static string Receive(ClientWebSocket socket, byte[] buffer)
    {
        int length = 0;
        while (true)
        {
            if (length == buffer.Length) throw new InvalidOperationException("frame larger than the buffer");
            var r = socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).AsTask().GetAwaiter().GetResult();
            length += r.Count;
            if (r.EndOfMessage) return Encoding.UTF8.GetString(buffer, 0, length);
        }
    }

    /// <summary>The peer sends the records to the player and waits for each acknowledgement.</summary>
    private static void Seed(int port, string token, string peer, string me, int records)
    {
        using var socket = Connect(port, token, peer, out var invoker);
        using (invoker)
        {
            var sender = Task.Run(() =>
            {
                for (int i = 0; i < records; i++)
                    Send(socket, "chat", "s" + i.ToString(CultureInfo.InvariantCulture), new JsonObject
                    {
                        ["chat_type"] = "chat", ["receiver_jid"] = me,
                        ["body"] = "{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0,\"textPayloadValue\":{\"content\":\"record " + i.ToString(CultureInfo.InvariantCulture) + "\"}}",
                    }.ToJsonString());
            });
            var buffer = new byte[1 << 16];
            for (int acks = 0; acks < records;)
                if (Receive(socket, buffer).Contains("\"chat_ack\"", StringComparison.Ordinal)) acks++;
            sender.GetAwaiter().GetResult();
        }
    }

    /// <summary>Seconds from the SDK client's login success to its sync's success, frames at 60 a second, and the rows it stored.</summary>
    private static (double Seconds, long Stored) Client(int port, string token)
    {
        string folder = Path.Combine(Path.GetTempPath(), "chat-bench-sync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        double seconds = ClientRun(port, token, folder);
        long stored;
        // The run has ended: its shutdown waited for the store.
        using (var db = new SqliteConnection("Data Source=" + Path.Combine(folder, "orv.db") + ";Pooling=False"))
        {
            db.Open();
            using var count = db.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM message";
            stored = (long)count.ExecuteScalar()!;
        }
        Directory.Delete(folder, true);
        return (seconds, stored);
    }

    private static double ClientRun(int port, string token, string folder)
    {
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false, Identifier = "com.orv.chat", Version = "1.0.0" });
        ChatRuntime.ResetState();
        LocalHistoryMessage.DatabaseFolder = folder;
        OrvThreadMgr.Init();
        V3SDKManager.Instance.RegisterUpdate();
        ChatSetup.UseChatProxy(port, TestCertificates.TrustTestCa());
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        ChatSetup.UseCharacter(Character, token);
        var handler = new Timing();
        var client = new ChatClient(handler, folder, heartbeat: 15, apiTimeout: 60);
        client.Login();
        var watch = Stopwatch.StartNew();
        double last = 0, frame = 1.0 / 60;
        while (handler.Synced == null && watch.Elapsed.TotalSeconds < 600)
        {
            double now = watch.Elapsed.TotalSeconds;
            host.Step(1, Math.Max(now - last, 0.001));
            last = now;
            double wait = frame - (watch.Elapsed.TotalSeconds - now);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (handler.Synced != true || handler.LoggedIn == null) throw new InvalidOperationException("the client's sync did not succeed");
        double seconds = (handler.SyncedAt - handler.LoggedInAt).TotalSeconds;
        client.QuitChat();
        return seconds;
    }

    private sealed class Timing : BaseChatClientHandler
    {
        public bool? LoggedIn, Synced;
        public TimeSpan LoggedInAt, SyncedAt;
        private readonly Stopwatch mWatch = Stopwatch.StartNew();

        public override void OnLogin(bool success, string message = "")
        {
            LoggedIn = success;
            LoggedInAt = mWatch.Elapsed;
        }

        public override void OnPrivateMessageSyncComplete(bool success, string? msg, List<SessionNewMsgInfo>? newMsgInfos)
        {
            SyncedAt = mWatch.Elapsed;
            Synced = success;
        }
    }

    private const string InsertSql = "INSERT OR IGNORE INTO message(chat_type,dbid,publish_time,tid,sender_id,receiver_id,sub_type,body,refer_message,refer_cid,userdata,subject,like_num,unlike_num,ext) VALUES($chat_type,$dbid,$publish_time,$tid,$sender_id,$receiver_id,$sub_type,$body,$refer_message,$refer_cid,$userdata,$subject,$like_num,$unlike_num,$ext);";

    /// <summary>The records with the history's insert, in the caller's transaction (one already stored is ignored).</summary>
    private static void Insert(SqliteConnection db, SqliteTransaction tx, IEnumerable<JsonElement> records)
    {
        using var insert = db.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = InsertSql;
        foreach (string name in new[] { "$chat_type", "$dbid", "$publish_time", "$tid", "$sender_id", "$receiver_id", "$sub_type", "$body", "$refer_message", "$refer_cid", "$userdata", "$subject", "$like_num", "$unlike_num", "$ext" })
            insert.Parameters.Add(new SqliteParameter { ParameterName = name });
        foreach (var r in records)
        {
            object[] values =
            {
                "PeerToPeer", r.GetProperty("dbid").GetInt64(), r.GetProperty("message_publish_time").GetInt64(), 0L, r.GetProperty("sender_jid").GetString()!, r.GetProperty("receiver_jid").GetString()!,
                DBNull.Value, Convert.ToBase64String(Encoding.UTF8.GetBytes(r.GetProperty("body").GetString()!)), "", DBNull.Value, "", "", 0L, 0L, "",
            };
            for (int i = 0; i < values.Length; i++) insert.Parameters[i].Value = values[i];
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Seconds for the bare loop: one page asked, stored in one transaction with the watermark, then the next; live
    /// messages that arrive meanwhile are kept and stored after the last page. Also the rows it stored.
    /// </summary>
    private static (double Seconds, long Stored) Bare(int port, string token, string me)
    {
        string path = Path.Combine(Path.GetTempPath(), "chat-bench-bare-" + Guid.NewGuid().ToString("N") + ".db");
        using var db = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        db.Open();
        foreach (string sql in new[] { HistorySql.CreateTableSql, HistorySql.UniqueIndexSql, HistorySql.SyncStateSql, "INSERT INTO sync_state VALUES('" + me + "', 0);" })
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        using var socket = Connect(port, token, me, out var invoker);
        using (invoker)
        {
            var buffer = new byte[1 << 20];
            var watch = Stopwatch.StartNew();
            long start = 0;
            var liveRecords = new List<JsonElement>();
            for (int page = 0; ; page++)
            {
                string id = "p" + page.ToString(CultureInfo.InvariantCulture);
                Send(socket, "sync_private_chat", id, "{\"start\":" + start.ToString(CultureInfo.InvariantCulture) + ",\"count\":" + PageSize + "}");
                JsonElement result;
                while (true)
                {
                    using var frame = JsonDocument.Parse(Receive(socket, buffer));
                    if (frame.RootElement.GetProperty("msg_id").GetString() != id)
                    {
                        if (frame.RootElement.GetProperty("type").GetString() == "chat")
                            liveRecords.Add(JsonDocument.Parse(frame.RootElement.GetProperty("result").GetString()!).RootElement.Clone());
                        continue;
                    }
                    result = JsonDocument.Parse(frame.RootElement.GetProperty("result").GetString()!).RootElement.Clone();
                    break;
                }
                long last = start;
                using (var tx = db.BeginTransaction())
                {
                    var rows = result.GetProperty("chat_record");
                    foreach (var r in rows.EnumerateArray()) last = Math.Max(last, r.GetProperty("dbid").GetInt64());
                    Insert(db, tx, rows.EnumerateArray());
                    using var advance = db.CreateCommand();
                    advance.Transaction = tx;
                    advance.CommandText = "UPDATE sync_state SET watermark=$last WHERE user_id=$me AND watermark>=$start AND watermark<$last;";
                    advance.Parameters.AddWithValue("$me", me);
                    advance.Parameters.AddWithValue("$start", start);
                    advance.Parameters.AddWithValue("$last", last);
                    advance.ExecuteNonQuery();
                    tx.Commit();
                }
                start = last;
                if (result.GetProperty("finished").GetBoolean()) break;
            }
            if (liveRecords.Count > 0)
                using (var tx = db.BeginTransaction())
                {
                    Insert(db, tx, liveRecords);
                    tx.Commit();
                }
            double seconds = watch.Elapsed.TotalSeconds;
            socket.Abort();
            long stored;
            using (var count = db.CreateCommand())
            {
                count.CommandText = "SELECT COUNT(*) FROM message";
                stored = (long)count.ExecuteScalar()!;
            }
            db.Close();
            File.Delete(path);
            return (seconds, stored);
        }
    }
}
