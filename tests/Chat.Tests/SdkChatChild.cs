using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using Engine;
using ORV;
using ORV.Chat;
using ORV.Utils;

namespace Chat.Tests;

/// <summary>
/// A second SDK chat client in a process of its own (the chat engine is one per process): this assembly run as a
/// program with <see cref="Flag"/>. It logs in with private history on and is driven line by line on its standard
/// input; it reports on its standard output. Its engine clock is manual and moves only when told: its frames hold it
/// (the network, hand-overs to the main thread and the SDK pump go on; no time-out, heartbeat or retry comes due
/// however slow an answer is), "advance S" moves it S seconds at once, after "realtime" each frame moves it the real
/// time since the frame before, and after "freeze-on-loss" the first lost connection stops the frames until the
/// next "advance".
/// Commands: "login", "burst N PREFIX" (N messages "PREFIX-1" to "PREFIX-N" to the peer, by SendMessageAsync),
/// "freeze-on-loss", "advance S", "realtime", "weigh" (reports the managed heap after full collections and the
/// most entries the reply table has held at the end of a frame), "quit" (quits the chat, waits for the history store, exits). Every command but "quit" is
/// answered "ok WORD" once it has been carried out, so a test can wait for it before it acts.
/// Reports: "login B", "relogin B", "disconnect", "recv TEXT", "sync B MESSAGE", "ack TEXT CODE", "frozen",
/// "weight BYTES MOST", "ok WORD", "bye".
/// </summary>
internal static class SdkChatChild
{
    public const string Flag = "--sdk-chat-child";

    /// <summary>The program's entry (the test runner never calls it).</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 7 || args[0] != Flag)
        {
            Console.Error.WriteLine("usage: Chat.Tests " + Flag + " PORT CA_FILE CHARACTER TOKEN PEER_JID FOLDER");
            return 2;
        }
        int port = int.Parse(args[1], CultureInfo.InvariantCulture);
        string caFile = args[2], character = args[3], token = args[4], peer = args[5], folder = args[6];
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false, Identifier = "com.orv.chat", Version = "1.0.0" });
        ChatRuntime.ResetState();
        LocalHistoryMessage.DatabaseFolder = folder;
        OrvThreadMgr.Init();
        V3SDKManager.Instance.RegisterUpdate();
        ChatSetup.UseChatProxy(port, ChatSetup.Trust(X509CertificateLoader.LoadCertificateFromFile(caFile)));
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        ChatSetup.UseCharacter(character, token);

        var output = Console.Out;
        void Report(string line)
        {
            lock (output)
            {
                output.WriteLine(line);
                output.Flush();
            }
        }
        bool freezeOnLoss = false, frozen = false, realtime = false;
        var pace = Stopwatch.StartNew();
        double lastFrame = 0;
        int mostPending = 0;
        var handler = new Handler(Report, () =>
        {
            if (!freezeOnLoss) return;
            freezeOnLoss = false;
            frozen = true;
            Report("frozen");
        });
        var client = new ChatClient(handler, folder, heartbeat: 15, apiTimeout: 60);

        var commands = new BlockingCollection<string>();
        new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null) commands.Add(line);
            commands.Add("quit");
        }) { IsBackground = true }.Start();

        while (true)
        {
            while (commands.TryTake(out var command))
            {
                var words = command.Split(' ');
                switch (words[0])
                {
                    case "login":
                        client.Login();
                        break;
                    case "burst":
                        int n = int.Parse(words[1], CultureInfo.InvariantCulture);
                        for (int i = 1; i <= n; i++)
                        {
                            string text = words[2] + "-" + i.ToString(CultureInfo.InvariantCulture);
                            var sent = client.SendMessageAsync(peer, MsgType.PeerToPeer, client.CreateTextPayloadValue(text), null);
                            Await(sent, answer => Report("ack " + text + " " + answer.ErrorCode.ToString(CultureInfo.InvariantCulture)));
                        }
                        break;
                    case "freeze-on-loss":
                        freezeOnLoss = true;
                        break;
                    case "advance":
                        frozen = false;
                        host.Clock.Advance(double.Parse(words[1], CultureInfo.InvariantCulture));
                        break;
                    case "realtime":
                        realtime = true;
                        lastFrame = pace.Elapsed.TotalSeconds;
                        break;
                    case "weigh":
                        long heap = GC.GetTotalMemory(true);
                        Report("weight " + heap.ToString(CultureInfo.InvariantCulture) + " " + mostPending.ToString(CultureInfo.InvariantCulture));
                        break;
                    case "quit":
                        client.QuitChat();
                        // The history store writes what it was given, then closes; the parent reads the file next.
                        var closing = Stopwatch.StartNew();
                        while (!ChatImplement.HistoryClosed.IsCompleted && closing.Elapsed.TotalSeconds < 60) HeldFrame(host);
                        Report(ChatImplement.HistoryClosed.IsCompleted ? "bye" : "bye without the history closed");
                        return 0;
                }
                Report("ok " + words[0]);
            }
            mostPending = Math.Max(mostPending, ChatImplement.PendingReplies);
            if (realtime)
            {
                double now = pace.Elapsed.TotalSeconds;
                host.Step(1, Math.Max(now - lastFrame, 0.001));
                lastFrame = now;
            }
            else if (!frozen) HeldFrame(host);
            Thread.Sleep(2);
        }
    }

    /// <summary>A frame that does not move the clock, with the SDK pump (a fixed-step one) run by hand.</summary>
    private static void HeldFrame(HeadlessHost host)
    {
        host.Step(1, 0);
        OrvThreadMgr.FixedUpdate();
    }

    private static async void Await(System.Threading.Tasks.Task<Reply<ChatMessage>> sent, Action<Reply<ChatMessage>> done)
    {
        try { done(await sent.ConfigureAwait(true)); }
        catch (Exception e) { Console.Error.WriteLine("send failed: " + e); }
    }

    private sealed class Handler : BaseChatClientHandler
    {
        private readonly Action<string> mReport;
        private readonly Action mLost;

        public Handler(Action<string> report, Action lost)
        {
            mReport = report;
            mLost = lost;
        }

        public override void OnLogin(bool success, string message = "") => mReport("login " + success);

        public override void OnReLogin(bool success, string message = "") => mReport("relogin " + success);

        public override void OnDisconnect()
        {
            mReport("disconnect");
            mLost();
        }

        public override void OnReceiveMessage(ChatMessage message) => mReport("recv " + message.payload?.textPayloadValue?.content);

        public override void OnPrivateMessageSyncComplete(bool success, string? msg, List<SessionNewMsgInfo>? newMsgInfos) => mReport("sync " + success + " " + msg);
    }
}

/// <summary>The test's side of a <see cref="SdkChatChild"/>: starts it, sends commands, collects its reports.</summary>
internal sealed class ChildChatClient : IDisposable
{
    private readonly Process mProcess;
    private readonly List<string> mLines = new();

    public ChildChatClient(int port, X509Certificate2 ca, string character, string token, string peerJid, string folder)
    {
        Directory.CreateDirectory(folder);
        Folder = folder;
        string caFile = Path.Combine(folder, "ca.cer");
        File.WriteAllBytes(caFile, ca.Export(X509ContentType.Cert));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Chat.Tests.dll"), SdkChatChild.Flag, port.ToString(CultureInfo.InvariantCulture), caFile, character, token, peerJid, folder })
            info.ArgumentList.Add(a);
        mProcess = Process.Start(info)!;
        mProcess.OutputDataReceived += (_, e) => { if (e.Data != null) lock (mLines) mLines.Add(e.Data); };
        mProcess.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (mLines) mLines.Add("stderr " + e.Data); };
        mProcess.BeginOutputReadLine();
        mProcess.BeginErrorReadLine();
    }

    public string Folder { get; }

    public string DatabasePath => Path.Combine(Folder, "orv.db");

    public void Command(string line)
    {
        mProcess.StandardInput.WriteLine(line);
        mProcess.StandardInput.Flush();
    }

    public List<string> Lines { get { lock (mLines) return new List<string>(mLines); } }

    public int Count(string prefix) { lock (mLines) return mLines.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal)).Count; }

    public bool HasExited => mProcess.HasExited;

    public bool WaitForExit(int milliseconds) => mProcess.WaitForExit(milliseconds);

    public void Dispose()
    {
        try { if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it ended meanwhile
        mProcess.WaitForExit(10_000);
        mProcess.Dispose();
    }
}
