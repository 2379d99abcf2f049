using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Threading;
using Crypto;

namespace Network.Tests;

internal static class TestSetup
{
    [ModuleInitializer]
    internal static void Init()
    {
        Engine.Debug.DefaultLogHandler.WriteToStandardOutput = false;
    }
}

/// <summary>Key pairs made at run time; nothing is stored in the repository.</summary>
internal static class TestKeys
{
    private static readonly Lazy<(string pair, string pub)> s_Main = new Lazy<(string, string)>(() => Make(1024));
    private static readonly Lazy<(string pair, string pub)> s_Other = new Lazy<(string, string)>(() => Make(1024));

    public static string Pair => s_Main.Value.pair;
    public static string Pub => s_Main.Value.pub;
    public static string OtherPair => s_Other.Value.pair;
    public static string OtherPub => s_Other.Value.pub;

    public static (string pair, string pub) Make(int bits)
    {
        Rsa.Key(bits, out string pair, out string pub);
        return (pair, pub);
    }
}

/// <summary>Collects engine console lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(string text, Engine.LogType type)> m_Lines = new ConcurrentQueue<(string, Engine.LogType)>();

    public LogCapture()
    {
        Engine.Debug.MessageReceivedThreaded += OnMessage;
    }

    public IEnumerable<string> Lines => m_Lines.Select(l => l.text);

    public bool Has(string fragment) => m_Lines.Any(l => l.text.Contains(fragment, StringComparison.Ordinal));

    public bool HasError(string fragment) => m_Lines.Any(l => l.type != Engine.LogType.Log && l.type != Engine.LogType.Warning && l.text.Contains(fragment, StringComparison.Ordinal));

    public bool WaitFor(string fragment, int ms = Wait.Bound) => Wait.Until(() => Has(fragment), ms);

    /// <summary>The level of the first line holding the fragment; none when no line does.</summary>
    public Engine.LogType? LevelOf(string fragment) =>
        m_Lines.Where(l => l.text.Contains(fragment, StringComparison.Ordinal)).Select(l => (Engine.LogType?)l.type).FirstOrDefault();

    private void OnMessage(string condition, string stackTrace, Engine.LogType type) => m_Lines.Enqueue((condition, type));

    public void Dispose()
    {
        Engine.Debug.MessageReceivedThreaded -= OnMessage;
    }
}

internal static class Wait
{
    /// <summary>
    /// Milliseconds a wait for another thread or a peer allows before the test fails: a bound against a hang, far above
    /// what the awaited work takes even on a loaded machine.
    /// </summary>
    public const int Bound = 30_000;

    /// <summary>Polls a condition with a bounded real-time wait.</summary>
    public static bool Until(Func<bool> done, int ms = Bound)
    {
        return SpinWait.SpinUntil(done, ms);
    }

    /// <summary>Waits for a condition, failing with what was awaited and how long the wait took.</summary>
    public static void For(Func<bool> done, string what, int ms = Bound)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (!SpinWait.SpinUntil(done, ms))
        {
            Assert.Fail(string.Format("waited {0} ms for {1}", watch.ElapsedMilliseconds, what));
        }
    }
}

/// <summary>A connected pair of loopback TCP sockets.</summary>
internal sealed class SocketPair : IDisposable
{
    public readonly Socket A;
    public readonly Socket B;

    public SocketPair()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        A = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        A.Connect(listener.LocalEndPoint!);
        B = listener.Accept();
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }
}
