using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Net.Tcp.Server;

namespace HotCode.QuickRun;

/// <summary>
/// The developers' quick-run service: a TCP service on this machine over which a tool lists the build's hot-update
/// modules, pulls their bytes, and pushes a module whose "QuickRun.Program.Main" then runs on the main thread.
/// </summary>
public static class Service
{
    public const string ProgramTypeName = "QuickRun.Program";
    public const string EntryMethodName = "Main";

    private static readonly object sGate = new();
    private static readonly Dictionary<Protocol.ID, Action<string, byte[]>> m_MessageHandlers = new()
    {
        [Protocol.ID.RunAssemblyReq] = RunAssemblyReq,
        [Protocol.ID.ListAssembliesReq] = ListAssembliesReq,
        [Protocol.ID.PullAssembliesReq] = PullAssembliesReq,
    };

    private static volatile bool sRunning;
    private static TCPServer? m_Server;
    private static BlockingCollection<Message>? m_Messages;
    private static Task? sLoop;

    public static bool Running => sRunning;

    public static SynchronizationContext? MainThreadContext { get; private set; }

    public static IAssemblyProvider? AssemblyProvider { get; private set; }

    public static QuickRunSettings Settings { get; set; } = new();

    /// <summary>The port the service listens on while it runs.</summary>
    public static int Port => m_Server?.EndPoint is IPEndPoint ep ? ep.Port : 0;

    /// <summary>Starts the service on 127.0.0.1 at the port. Call on the main thread.</summary>
    public static void Run(IAssemblyProvider provider, int port)
    {
        ArgumentNullException.ThrowIfNull(provider, "provider");
        lock (sGate)
        {
            if (sRunning) return;
            AssemblyProvider = provider;
            MainThreadContext = SynchronizationContext.Current ?? EngineSynchronizationContext.Main;
            var messages = new BlockingCollection<Message>();
            m_Messages = messages;
            // Loopback only: the service loads and runs code it is sent.
            m_Server = TCPServer.Create(new TCPServerHandler().H<Agent>(), IPAddress.Loopback.ToString(), port, Settings.RsaKey);
            m_Server.Start();
            sRunning = true;
            sLoop = Task.Factory.StartNew(() => MessageLoop(messages), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Stops listening, closes every connection and ends the message loop.</summary>
    public static void Stop()
    {
        lock (sGate)
        {
            sRunning = false;
            m_Server?.Stop();
            m_Server = null;
            m_Messages?.CompleteAdding();
            m_Messages = null;
            Agent.DropAll();
        }
    }

    public static void EnqueuePacket(string id, byte[] packet)
    {
        BlockingCollection<Message>? messages = m_Messages;
        if (messages == null) return;
        try
        {
            messages.Add(new Message(id, packet));
        }
        catch (InvalidOperationException)
        {
            // stopping: the queue no longer takes packets
        }
    }

    internal static bool IsAllowed(IPAddress address)
    {
        IPAddress peer = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        return Settings.AllowedPeers.Any(a => a.Equals(peer));
    }

    private static void MessageLoop(BlockingCollection<Message> messages)
    {
        foreach (Message message in messages.GetConsumingEnumerable())
        {
            if (!sRunning) break;
            // A packet without a byte has no id: nothing to do.
            if (message.data.Length == 0) continue;
            var id = (Protocol.ID)message.data[0];
            if (!m_MessageHandlers.TryGetValue(id, out Action<string, byte[]>? handler)) continue;
            byte[] body = message.data.AsSpan(1).ToArray();
            try
            {
                handler(message.id, body);
            }
            catch (Exception e)
            {
                // One bad message must not end the service.
                Debug.LogError("QuickRun: " + id + " failed: " + e.Message);
                if (id == Protocol.ID.RunAssemblyReq)
                    Agent.Send(message.id, Protocol.Pack(Protocol.ID.RunAssemblyAck, System.Text.Encoding.UTF8.GetBytes("Run assembly failed: " + e.Message)));
            }
        }
    }

    private static void RunAssemblyReq(string agent, byte[] body)
    {
        // The wire carries no digest: the module comes from an allow-listed developer peer of a development build,
        // and the runtime binds what it loads to exactly the bytes received.
        string digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(body));
        Assembly module = HotCodeRuntime.LoadModule(body, null, digest);
        Type? program = HotCodeRuntime.FindType(module, ProgramTypeName);
        MethodInfo? main = program?.GetMethod(EntryMethodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        string text;
        if (main == null)
        {
            text = "Run assembly '" + module.FullName + "' failed: no public static " + ProgramTypeName + "." + EntryMethodName;
        }
        else
        {
            MainThreadContext!.Post(_ =>
            {
                try { main.Invoke(null, null); }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            }, null);
            text = "Run assembly '" + module.FullName + "' succeed";
        }
        Agent.Send(agent, Protocol.Pack(Protocol.ID.RunAssemblyAck, System.Text.Encoding.UTF8.GetBytes(text)));
    }

    private static void ListAssembliesReq(string agent, byte[] body)
    {
        IReadOnlyList<string>? names = OnMainThread(() => AssemblyProvider!.GetAllAssemblies());
        if (names == null) return;
        Agent.Send(agent, Protocol.Pack(Protocol.ID.ListAssembliesAck, Protocol.Encode(names)));
    }

    private static void PullAssembliesReq(string agent, byte[] body)
    {
        string[] wanted = Protocol.Decode(body);
        List<(string Name, byte[] Bytes)> found = OnMainThread(() =>
        {
            var kept = new List<(string, byte[])>();
            foreach (string name in wanted)
            {
                byte[]? bytes = AssemblyProvider!.GetAssemblyBytes(name);
                if (bytes is { Length: > 0 }) kept.Add((name, bytes));
            }
            return kept;
        });
        using var stream = new System.IO.MemoryStream();
        Protocol.Write(stream, found.Count);
        foreach (var (name, bytes) in found)
        {
            Protocol.Write(stream, name);
            Protocol.Write(stream, bytes);
        }
        Agent.Send(agent, Protocol.Pack(Protocol.ID.PullAssembliesAck, stream.ToArray()));
    }

    /// <summary>Runs the call on the main thread and waits for it, with a time-out.</summary>
    private static T OnMainThread<T>(Func<T> call)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThreadContext!.Post(_ =>
        {
            try { done.SetResult(call()); }
            catch (Exception e) { done.SetException(e); }
        }, null);
        if (!done.Task.Wait(Settings.MainThreadTimeoutMilliseconds))
            throw new TimeoutException("The main thread did not answer in time.");
#pragma warning disable RS0030 // the timed wait above has finished the task
        return done.Task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
