using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using ORV;
using ORV.Chat;
using PowerCut;

namespace Chat.Tests;

/// <summary>
/// The session journal through two logins (each compacts it) with messages appended between them, and the list read
/// back at the next login from every disk state a power cut can leave. Every session the last finished compaction
/// wrote is there, with at least the latest message it had. Lines appended since are not flushed: a power cut may
/// lose them (the session then shows an older latest message, or a new session comes back with its next message).
/// </summary>
public sealed class JournalPowerCutTests : ChatTestBase
{
    private const string Me = "gateway2|g1|c1@chat.orv.local";

    private readonly RecordingHandler mHandler = new();

    public JournalPowerCutTests()
    {
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "g1", GameVersion = "1.0" };
    }

    private static string Peer(int n) => "gateway2|g1|p" + n + "@chat.orv.local";

    private static void Receive(int peer, long time) =>
        ChatImplement.OnReceiveStanza(DevServer.Chat.ChatServerState.Envelope("chat", "", new JsonObject
        {
            ["chat_type"] = "chat", ["sender_jid"] = Peer(peer), ["receiver_jid"] = Me, ["dbid"] = time, ["tid"] = 0, ["message_publish_time"] = time,
            ["body"] = "{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0,\"textPayloadValue\":{\"content\":\"m" + time + "\"}}",
        }.ToJsonString(), true, 0, null));

    /// <summary>Logs in on the journal folder and returns the session list once the journal is read (and compacted).</summary>
    private Dictionary<string, long> Login(string folder)
    {
        _ = new ChatClient(mHandler, folder);
        int before = mHandler.Count("OnSessionListInit True");
        bool any = File.Exists(Path.Combine(folder, "sessionList_gateway2_g1_c1"));
        ChatImplement.InitSessionList(Me);
        if (any) Assert.True(PumpUntil(() => mHandler.Count("OnSessionListInit True") > before || mHandler.Calls.Any(c => c.StartsWith("OnSessionListInit False", StringComparison.Ordinal))), "the journal was not read");
        return ChatImplement.GetSessionList()!.ToDictionary(p => p.Key, p => p.Value.hasLatestMessage ? p.Value.latestMessage.timeStamp : 0);
    }

    private static void Flushed()
    {
        var written = ChatImplement.FlushSessionFile();
        Assert.True(written.Wait(TimeSpan.FromSeconds(10)), "the journal writer did not finish");
    }

    [Fact]
    public void Every_compacted_session_reads_back_on_every_power_cut_state()
    {
        string journal = Path.Combine(Folder, "journal"), restart = Path.Combine(Folder, "restart");
        Login(journal);
        for (int p = 1; p <= 3; p++) Receive(p, 1000 + p);
        Flushed();

        var compacted = new List<(int At, Dictionary<string, long> Sessions)>();
        List<CrashState> states;
        List<string> folders;
        using (var recording = new RecordingFileOperations(journal))
        {
            var first = Login(journal);
            Flushed();
            compacted.Add((recording.Ops.Count, first));
            Receive(2, 2002);
            Receive(4, 2004);
            Flushed();
            var second = Login(journal);
            Flushed();
            compacted.Add((recording.Ops.Count, second));
            Assert.Equal(4, second.Count);
            states = CrashStates.Explore(recording, reported: compacted.Select(c => c.At).ToList());
            folders = recording.Folders();
        }

        var initial = new Dictionary<string, long> { [Peer(1)] = 1001, [Peer(2)] = 1002, [Peer(3)] = 1003 };
        var violations = new List<string>();
        foreach (var state in states)
        {
            var required = compacted.LastOrDefault(c => c.At <= state.Cut).Sessions ?? initial;
            state.WriteTo(restart, folders);
            var read = Login(restart);
            var lost = required.Where(r => !read.TryGetValue(r.Key, out long time) || time < r.Value).Select(r => r.Key).ToList();
            if (lost.Count > 0) violations.Add(state + ": lost or older: " + string.Join(", ", lost) + " (read " + read.Count + " sessions)");
            Flushed();
        }
        Assert.True(violations.Count == 0, violations.Count + " of " + states.Count + " states lose compacted sessions, e.g. " + string.Join("; ", violations.Take(3)));
        PowerCutFigures.Report("chat session journal", states.Count, violations.Count);
    }
}
