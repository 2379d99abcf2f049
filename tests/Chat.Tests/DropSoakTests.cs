using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using System.Threading;
using DevServer.Chat;
using ORV.Chat;

using Tests.Shared;

namespace Chat.Tests;

/// <summary>
/// Nine minutes at the real pace with private history on: an SDK client in a process of its own (<see
/// cref="SdkChatChild"/>, its clock at the real pace) has its connection dropped every 10 s, and it and a bare peer
/// send 20 messages a second each way whatever the connection's state. Each drop is followed by a reconnection within
/// 6 s; every message the service acknowledged to the client reaches the peer once, nothing arrives twice, every peer
/// message sent while the client stayed connected (no drop within a second) reaches it, and every peer message the
/// service acknowledged is in its history once. The client is weighed in its own process, where nothing else lives
/// (the service, which keeps every message, runs in this one): its reply table never holds more than 200 entries,
/// and its managed heap after full collections is at most 3 MB larger at minute 8 than at minute 3. The figures go
/// to chat-soak.txt in the temporary folder.
/// </summary>
[Collection("chat")]
public sealed class DropSoakTests : ChatTestBase
{
    private const double Length = 540, DropEvery = 10, SendEvery = 0.05;
    private const int Most = (int)(Length / SendEvery) + 1000;

    private readonly ChatServerFixture mServers;
    private readonly string mCharacter = "s" + Guid.NewGuid().ToString("N").Substring(0, 8);
    private readonly int[] mAtPeer = new int[Most];
    private readonly bool[] mPeerAcked = new bool[Most];

    public DropSoakTests(ChatServerFixture servers)
    {
        mServers = servers;
        Chat.IgnorePings = false;
        Chat.RefuseLogin = false;
        Chat.AnswerDelay = TimeSpan.Zero;
    }

    private ChatServerState Chat => mServers.Chat.State;

    private string NewToken()
    {
        string token = "tok-" + Guid.NewGuid().ToString("N");
        mServers.DevState.CharacterTokens[token] = true;
        return token;
    }

    /// <summary>The number in a text "X123-..." of the prefix, or -1.</summary>
    private static int Number(string? text, char prefix)
    {
        if (string.IsNullOrEmpty(text) || text[0] != prefix) return -1;
        int dash = text.IndexOf('-', StringComparison.Ordinal);
        return dash > 1 && int.TryParse(text.AsSpan(1, dash - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < Most ? n : -1;
    }

    private void PeerFrame(JsonObject frame)
    {
        string? type = frame["type"]?.GetValue<string>();
        if (type == "chat_ack")
        {
            int n = Number(frame["msg_id"]?.GetValue<string>() + "-", 'p');
            if (n >= 0 && frame["success"]?.GetValue<bool>() == true) Volatile.Write(ref mPeerAcked[n], true);
        }
        else if (type == "chat")
        {
            var record = JsonNode.Parse(frame["result"]!.GetValue<string>())!;
            int n = Number(JsonNode.Parse(record["body"]!.GetValue<string>())?["textPayloadValue"]?["content"]?.GetValue<string>(), 'c');
            if (n >= 0) Interlocked.Increment(ref mAtPeer[n]);
        }
    }

    /// <summary>Asks the child to weigh itself; returns its heap in bytes and the most entries its reply table held.</summary>
    private static (long Heap, int MostPending) Weigh(ChildChatClient child)
    {
        int before = child.Count("weight ");
        child.Command("weigh");
        // Without the new line the figures would be the last weighing's.
        Assert.True(HeldClock.Frozen(() => child.Count("weight ") > before), "the client did not weigh itself");
        string line = child.Lines.Last(l => l.StartsWith("weight ", StringComparison.Ordinal));
        var words = line.Split(' ');
        return (long.Parse(words[1], CultureInfo.InvariantCulture), int.Parse(words[2], CultureInfo.InvariantCulture));
    }

    [SoakFact]
    public void Drops_every_ten_seconds_for_nine_minutes_lose_repeat_and_keep_nothing()
    {
        string peerJid = ChatClient.UserJid("g1", "p" + mCharacter), myJid = ChatClient.UserJid("g1", mCharacter);
        using var peer = new PeerClient(mServers.Chat.Port, peerJid, NewToken(), PeerFrame);
        using var child = new ChildChatClient(mServers.Chat.Port, TestCertificates.Ca, mCharacter, NewToken(), peerJid, Path.Combine(Folder, "soak"));
        Assert.True(PumpUntil(() => Chat.IsConnected(peerJid)), "the peer did not connect");
        child.Command("realtime");
        child.Command("login");
        Assert.True(HeldClock.Frozen(() => child.Count("sync True") == 1, 30), "the client did not log in: " + string.Join(" | ", child.Lines.TakeLast(20)));

        var peerSentAt = new double[Most];
        var peerSentOnline = new bool[Most];
        var drops = new List<double>();
        var reconnects = new List<double>();
        var watch = Stopwatch.StartNew();
        double nextSend = 0, nextDrop = DropEvery;
        int n = 0, backs = 0;
        long heapAt3 = -1, heapAt8 = -1;
        int mostPending = 0;
        while (watch.Elapsed.TotalSeconds < Length)
        {
            double now = watch.Elapsed.TotalSeconds;
            int relogins = child.Count("relogin True");
            if (relogins > backs) reconnects.Add(now);
            backs = relogins;
            bool online = child.Count("disconnect") == relogins;
            if (heapAt3 < 0 && now >= 180) (heapAt3, mostPending) = Weigh(child);
            if (heapAt8 < 0 && now >= 480) (heapAt8, mostPending) = Weigh(child);
            if (now >= nextDrop)
            {
                Chat.Drop(myJid);
                drops.Add(now);
                nextDrop += DropEvery;
            }
            while (now >= nextSend && n < Most - 1)
            {
                n++;
                string number = n.ToString(CultureInfo.InvariantCulture);
                child.Command("burst 1 c" + number);
                peerSentAt[n] = now;
                peerSentOnline[n] = online;
                peer.Chat(myJid, "p" + number + "-" + mCharacter, msgId: "p" + number);
                nextSend += SendEvery;
            }
            Thread.Sleep(1);
        }
        int sent = n;
        // The offline sends time out (60 s); the last reconnection's sync ends; then the client quits.
        Until.Progress("the answers to every send", () => child.Count("ack c") == sent, () => child.Count("ack c"));
        Assert.True(HeldClock.Frozen(() => child.Count("sync True") >= child.Count("relogin True") + 1, 30), "the last sync did not end");
        (_, mostPending) = Weigh(child);
        child.Command("quit");
        Assert.True(child.WaitForExit(30_000), "the client did not quit");

        var lines = child.Lines;
        var codes = new int[Most];
        var atClient = new int[Most];
        foreach (string line in lines)
        {
            if (line.StartsWith("ack c", StringComparison.Ordinal))
            {
                var words = line.Split(' ');
                int i = Number(words[1], 'c');
                if (i >= 0) codes[i] = int.Parse(words[2], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("recv ", StringComparison.Ordinal))
            {
                int i = Number(line.Substring(5), 'p');
                if (i >= 0) atClient[i]++;
            }
        }
        var stored = Delivery.Stored(child.DatabasePath, peerJid, myJid).Select(t => Number(t, 'p')).ToList();
        var storedSet = stored.ToHashSet();

        var faults = new List<string>();
        var lost = Enumerable.Range(1, sent).Where(i => Volatile.Read(ref mPeerAcked[i]) && !storedSet.Contains(i)).ToList();
        if (lost.Count > 0) faults.Add($"{lost.Count} acknowledged peer messages not in the history: {string.Join(" ", lost.Take(40))}");
        if (stored.Count != storedSet.Count) faults.Add("peer messages stored more than once");
        foreach (double drop in drops)
        {
            double back = reconnects.FirstOrDefault(r => r > drop, double.NaN);
            if (!(back - drop <= 6)) faults.Add($"drop at {drop:F1} s: back after {back - drop:F1} s");
        }
        for (int i = 1; i <= sent; i++)
        {
            int copies = Volatile.Read(ref mAtPeer[i]);
            if (codes[i] == 2000 ? copies != 1 : copies > 1) faults.Add($"c{i}: answer {codes[i]}, {copies} copies at the peer");
            if (atClient[i] > 1) faults.Add($"p{i}: pushed {atClient[i]} times");
            bool steady = peerSentOnline[i] && !drops.Any(d => d >= peerSentAt[i] - 1 && d <= peerSentAt[i] + 1);
            if (steady && atClient[i] == 0) faults.Add($"p{i}: sent while connected, never pushed");
        }
        double growth = (heapAt8 - heapAt3) / 1048576.0;
        if (mostPending > 200) faults.Add($"reply table reached {mostPending} entries");
        if (growth > 3) faults.Add($"heap grew {growth:F2} MB from minute 3 to minute 8");
        int acked = Enumerable.Range(1, sent).Count(i => codes[i] == 2000), peerAcked = Enumerable.Range(1, sent).Count(i => Volatile.Read(ref mPeerAcked[i]));
        int receivedLive = Enumerable.Range(1, sent).Count(i => atClient[i] > 0);
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "chat-soak.txt"), string.Format(CultureInfo.InvariantCulture,
            "soak: {0} drops, back after {1} s; client sent {2}, {3} acknowledged; peer sent {2}, {4} acknowledged, client received {5} live and stored {6}; reply table at most {7}; client heap {8:F2} MB at minute 3, {9:F2} MB at minute 8 ({10:+0.00;-0.00} MB); client heard {11} disconnections, {12} re-logins, {13} failed (re-)logins\n",
            drops.Count, string.Join(" ", drops.Select(d => (reconnects.FirstOrDefault(r => r > d, double.NaN) - d).ToString("F1", CultureInfo.InvariantCulture))),
            sent, acked, peerAcked, receivedLive, stored.Count, mostPending, heapAt3 / 1048576.0, heapAt8 / 1048576.0, growth,
            lines.Count(l => l == "disconnect"), lines.Count(l => l == "relogin True"), lines.Count(l => l is "relogin False" or "login False")));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(60)));
    }
}
