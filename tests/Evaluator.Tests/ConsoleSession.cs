using System;
using System.Collections.Concurrent;
using System.IO;
using System.Text;
using System.Threading;
using Engine;
using Net.Common;
using Net.Tcp.Client;
using Plimo;
using QEL.Plimo;

namespace Evaluator.Tests;

/// <summary>
/// A headless engine running the evaluation service with its console listener on a free loopback
/// port, and one console connected to it over real TCP.
/// </summary>
internal sealed class ConsoleSession : IDisposable
{
    // Network waits are bounded so a lost message fails the test instead of hanging it; each waits for one answer,
    // and the bound is one a loaded machine does not reach while answering.
    private const int WaitMs = (int)(global::Tests.Shared.Until.Silence * 1000);

    private readonly string mKeyFile;
    private readonly TCPClient mClient;

    public ConsoleSession()
    {
        Context.ResetAll();
        Host = HeadlessHost.Start();
        mKeyFile = Path.Combine(Path.GetTempPath(), "evalconsole-" + Guid.NewGuid().ToString("N") + ".pub.xml");
        Answers = new AnswerHandler();
        mClient = TCPClient.Create(Answers);
        try
        {
            DevelopmentConsole.Start(new EvaluationConsoleSettings { Port = 0, PublicKeyFile = mKeyFile });
            Server = DevelopmentConsole.Server ?? throw new InvalidOperationException("console listener did not start");
            mClient.Connect("127.0.0.1", Server.Port, File.ReadAllText(mKeyFile), WaitMs / 1000);
            // Connected after the key exchange; the listener registers the client on its own thread.
            if (!Answers.Connected.Wait(WaitMs)) throw new InvalidOperationException("console did not connect");
            if (!SpinWait.SpinUntil(() => EvaluationClient.ClientCount == 1, WaitMs)) throw new InvalidOperationException("client not registered");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public EvaluationConsoleServer Server { get; } = null!;

    public AnswerHandler Answers { get; }

    public void Send(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Answers.Connection!.Send(bytes, 0, bytes.Length);
    }

    public void Send(byte[] bytes) => Answers.Connection!.Send(bytes, 0, bytes.Length);

    /// <summary>Waits until the service holds that many queued requests.</summary>
    public void WaitQueued(int count)
    {
        if (!SpinWait.SpinUntil(() => EvaluationService.QueuedCount >= count, WaitMs))
            throw new TimeoutException("requests did not arrive: " + EvaluationService.QueuedCount + " queued");
    }

    public string NextAnswer()
    {
        if (!Answers.Received.TryTake(out var answer, WaitMs)) throw new TimeoutException("no answer");
        return answer;
    }

    /// <summary>Sends one request, lets one frame evaluate it and returns the answer.</summary>
    public string Ask(string text)
    {
        Send(text);
        WaitQueued(1);
        Host.Step();
        return NextAnswer();
    }

    public void Dispose()
    {
        mClient.Close();
        DevelopmentConsole.Stop();
        Host.Dispose();
        File.Delete(mKeyFile);
        Context.ResetAll();
    }

    internal sealed class AnswerHandler : IHandlerMessage
    {
        public BlockingCollection<string> Received { get; } = new();

        public IConnection? Connection { get; private set; }

        public void HandleInitialize(IConnection conn) => Connection = conn;

        public ManualResetEventSlim Connected { get; } = new();

        public void HandleConnected(bool v)
        {
            if (v) Connected.Set();
        }

        public void Handle(PooledMemoryStream msg)
        {
            Received.Add(Encoding.UTF8.GetString(msg.GetBuffer(), 0, (int)msg.Length));
            MemoryStreamPool.Release(msg);
        }

        public void HandleDisconnected() { }

        public void HandleClose() { }
    }
}
