/*
 * Tests the quick-run service over real local connections: listing modules, pulling their bytes,
 * and running a pushed module. The constructor starts a headless engine, fills the loader's
 * configuration and content, and starts the service; a test then connects a QuickRunPeer, sends a
 * packed request and reads the answer. An answer is one id byte followed by the body. Because some
 * handlers wait for the main thread, the test thread must step frames while it waits, which
 * Receive does. The service, loader, settings and marker variable are shared by the process, so
 * they are set up anew for each test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Crypto;
using Engine;
using HotCode.QuickRun;
using HotFix;
using QEL;
using QELCore.Script.HotFix;

namespace HotCode.Tests.QuickRun;

public class QuickRunTests : IDisposable
{
    private const string MarkerVariable = "QUICKRUN_SAMPLE_MARKER";
    /// <summary>
    /// The constructor runs for every test, so the key pair is made once, on first use, and shared.
    /// The service gets the pair and the peers get the public part.
    /// </summary>
    private static readonly Lazy<(string Pair, string Pub)> sKeys = new(() =>
    {
        Rsa.Key(1024, out string pair, out string pub);
        return (pair, pub);
    });

    private readonly HeadlessHost mHost;
    private readonly byte[] mModule;
    private readonly List<QuickRunPeer> mPeers = new();

    public QuickRunTests()
    {
        mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        HotFixMgr.ResetForTests();
        HotCodeRuntime.Reset();
        string stage = typeof(QuickRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "SampleModuleStage").Value!;
        mModule = File.ReadAllBytes(Path.Combine(stage, "GameMainLogic.dll.bytes"));
        // The tables differ deliberately from the configuration below: Secret has content but is
        // not configured, and Extra is configured but has no content. The pull test depends on
        // both.
        var content = new Dictionary<string, byte[]>
        {
            ["Assets/Domain/GameMainLogic.dll.bytes"] = mModule,
            ["Assets/Domain/Secret.dll.bytes"] = new byte[] { 1, 2, 3 },
        };
        ResourceImplement.LoadTextBytes = (path, sync) => Task.FromResult(content.TryGetValue(path, out byte[]? b) ? b : Array.Empty<byte>());
        HotFixMgr.DefaultConfig = new HotUpdateConfig { HotupdateDllNames = new List<string> { "Extra" }, HotupdateAsmdefNames = new List<string> { "GameMainLogic" } };
        // Null removes the variable, so a value left by an earlier test cannot pass for a run of
        // the pushed program.
        Environment.SetEnvironmentVariable(MarkerVariable, null);
        Service.Settings = new QuickRunSettings { RsaKey = sKeys.Value.Pair };
        SynchronizationContext.SetSynchronizationContext(EngineSynchronizationContext.Main);
        // Settings, content and the main context must be in place before the service starts. Port
        // 0 lets the system choose a free port, which Connect reads from Service.Port.
        Service.Run(new AssemblyProvider(), 0);
    }

    public void Dispose()
    {
        // The peers close before the service they are connected to, and the engine host goes last.
        foreach (QuickRunPeer peer in mPeers) peer.Dispose();
        Service.Stop();
        Service.Settings = new QuickRunSettings();
        HotFixMgr.ResetForTests();
        HotCodeRuntime.Reset();
        mHost.Dispose();
    }

    private QuickRunPeer Connect()
    {
        var peer = new QuickRunPeer(Service.Port, sKeys.Value.Pub);
        mPeers.Add(peer);
        return peer;
    }

    /// <summary>Steps frames (the list and pull handlers wait for the main thread) until a packet arrives.</summary>
    private byte[] Receive(QuickRunPeer peer)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            // Waits up to 5 milliseconds for a packet, then steps one frame so that work queued
            // for the main thread can proceed. After 20 seconds without a packet the test fails
            // with a TimeoutException.
            if (peer.Packets.TryTake(out byte[]? packet, 5)) return packet;
            mHost.Step();
        }
        throw new TimeoutException("no answer");
    }

    /// <summary>
    /// Skips the id byte in front of the body.
    /// </summary>
    private static string Text(byte[] packet) => Encoding.UTF8.GetString(packet, 1, packet.Length - 1);

    /// <summary>A module whose QuickRun.Program.Main stores the id of the thread it runs on in an environment variable.</summary>
    private static byte[] SampleQuickRunModule(string name, bool withProgram = true)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(name);
        // Without the program just the type name changes. Main is still there, so the lookup of
        // QuickRun.Program is what fails.
        TypeBuilder type = module.DefineType(withProgram ? "QuickRun.Program" : "QuickRun.Other", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        MethodBuilder main = type.DefineMethod("Main", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        ILGenerator il = main.GetILGenerator();
        LocalBuilder id = il.DeclareLocal(typeof(int));
        // The variable name is pushed first and stays on the stack as the first argument of
        // SetEnvironmentVariable. The thread id goes through a local because int.ToString is
        // called on an address.
        il.Emit(OpCodes.Ldstr, MarkerVariable);
        il.Emit(OpCodes.Call, typeof(Environment).GetProperty(nameof(Environment.CurrentManagedThreadId))!.GetMethod!);
        il.Emit(OpCodes.Stloc, id);
        il.Emit(OpCodes.Ldloca, id);
        il.Emit(OpCodes.Call, typeof(int).GetMethod(nameof(int.ToString), Type.EmptyTypes)!);
        il.Emit(OpCodes.Call, typeof(Environment).GetMethod(nameof(Environment.SetEnvironmentVariable), new[] { typeof(string), typeof(string) })!);
        il.Emit(OpCodes.Ret);
        // The type must be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// The three body bytes have no meaning and must be ignored. The names from HotupdateDllNames
    /// come before those from HotupdateAsmdefNames, and Extra is listed although it has no content.
    /// </summary>
    [Fact]
    public void A_list_request_with_any_body_answers_every_module_name_in_loader_order()
    {
        QuickRunPeer peer = Connect();
        peer.Send(Protocol.Pack(Protocol.ID.ListAssembliesReq, new byte[] { 9, 9, 9 }));
        byte[] answer = Receive(peer);
        Assert.Equal((byte)Protocol.ID.ListAssembliesAck, answer[0]);
        Assert.Equal("Extra;GameMainLogic", Text(answer));
    }

    /// <summary>
    /// A name is served if it is configured and has bytes. Missing and Secret fail the first
    /// condition, Extra the second, and the empty name between two semicolons is dropped. A
    /// repeated name is served again, so the second row yields two modules; the third yields a
    /// count of 0.
    /// </summary>
    [Theory]
    [InlineData("GameMainLogic;Missing", new[] { "GameMainLogic" })]
    [InlineData("Secret;GameMainLogic;GameMainLogic", new[] { "GameMainLogic", "GameMainLogic" })]
    [InlineData("Extra;;Secret", new string[0])]
    public void A_pull_answers_the_configured_modules_that_exist_in_request_order(string wanted, string[] served)
    {
        QuickRunPeer peer = Connect();
        peer.Send(Protocol.Pack(Protocol.ID.PullAssembliesReq, Encoding.UTF8.GetBytes(wanted)));
        byte[] answer = Receive(peer);
        Assert.Equal((byte)Protocol.ID.PullAssembliesAck, answer[0]);
        // After the id byte the body holds a module count, then for each module a length and the
        // name, and a length and the bytes. The final position check proves that nothing follows.
        using var reader = new BinaryReader(new MemoryStream(answer, 1, answer.Length - 1));
        Assert.Equal(served.Length, reader.ReadInt32());
        foreach (string name in served)
        {
            Assert.Equal(name, Encoding.UTF8.GetString(reader.ReadBytes(reader.ReadInt32())));
            Assert.Equal(mModule, reader.ReadBytes(reader.ReadInt32()));
        }
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
    }

    [Fact]
    public void A_pushed_module_runs_its_program_on_the_main_thread_after_the_answer()
    {
        QuickRunPeer peer = Connect();
        peer.Send(Protocol.Pack(Protocol.ID.RunAssemblyReq, SampleQuickRunModule("QuickRunSample")));
        // Reads the queue directly, because Receive steps frames and could run the program before
        // the check that it has not run yet.
        Assert.True(peer.Packets.TryTake(out byte[]? answer, TimeSpan.FromSeconds(20)), "no answer");
        Assert.Equal((byte)Protocol.ID.RunAssemblyAck, answer![0]);
        Assert.StartsWith("Run assembly 'QuickRunSample, Version=", Text(answer));
        Assert.EndsWith("' succeed", Text(answer));
        Assert.Null(Environment.GetEnvironmentVariable(MarkerVariable));

        // This one frame runs the program. It must report the main thread's id, and the pushed
        // module must not appear among the loader's modules.
        mHost.Step();

        Assert.Equal(PlayerLoop.MainThreadId.ToString(), Environment.GetEnvironmentVariable(MarkerVariable));
        Assert.Null(HotFixMgr.LoadedDlls.GetValueOrDefault("QuickRunSample"));
    }

    [Fact]
    public void A_module_without_a_program_is_answered_with_a_failure_and_nothing_runs()
    {
        QuickRunPeer peer = Connect();
        peer.Send(Protocol.Pack(Protocol.ID.RunAssemblyReq, SampleQuickRunModule("QuickRunNoProgram", withProgram: false)));
        byte[] answer = Receive(peer);
        Assert.Contains("failed: no public static QuickRun.Program.Main", Text(answer));
        // Gives a wrongly queued program a few frames to show itself before the marker is checked.
        mHost.Step(3);
        Assert.Null(Environment.GetEnvironmentVariable(MarkerVariable));
    }

    [Fact]
    public void A_malformed_module_is_answered_and_the_loop_goes_on()
    {
        QuickRunPeer peer = Connect();
        // Five bytes cannot hold an assembly, so loading fails. The error must come back as an
        // answer, and the same connection must still serve the next request.
        peer.Send(Protocol.Pack(Protocol.ID.RunAssemblyReq, new byte[] { 0x4D, 0x5A, 1, 2, 3 }));
        byte[] failure = Receive(peer);
        Assert.Equal((byte)Protocol.ID.RunAssemblyAck, failure[0]);
        Assert.StartsWith("Run assembly failed: ", Text(failure));

        peer.Send(Protocol.Pack(Protocol.ID.ListAssembliesReq, null));
        Assert.Equal("Extra;GameMainLogic", Text(Receive(peer)));
    }

    [Fact]
    public void Packets_with_other_ids_are_ignored()
    {
        QuickRunPeer peer = Connect();
        // These go out before a valid request on the same connection. If one of them were
        // answered, that answer would arrive ahead of the list and fail the id check.
        foreach (byte id in new byte[] { 1, 3, 5, 9 }) peer.Send(new[] { id, (byte)0x41 });
        peer.Send(Protocol.Pack(Protocol.ID.ListAssembliesReq, null));
        byte[] first = Receive(peer);
        Assert.Equal((byte)Protocol.ID.ListAssembliesAck, first[0]);
        Assert.Equal(0, peer.Packets.Count);
    }

    [Fact]
    public void A_peer_off_the_allow_list_is_closed_before_its_first_packet()
    {
        // The list is changed while the service runs and applies to connections made afterwards.
        // The peer connects from the local machine, which is not on the list.
        Service.Settings.AllowedPeers = new List<IPAddress> { IPAddress.Parse("10.20.30.40") };
        var peer = new QuickRunPeer(Service.Port, sKeys.Value.Pub);
        mPeers.Add(peer);
        peer.Send(Protocol.Pack(Protocol.ID.ListAssembliesReq, null));
        Assert.True(peer.Closed.Wait(TimeSpan.FromSeconds(20)), "the peer was not closed");
        mHost.Step(5);
        Assert.Equal(0, peer.Packets.Count);
        Assert.Equal(0, Agent.Count);
    }

    [Fact]
    public void Stopping_closes_the_connections_and_forgets_the_agents()
    {
        QuickRunPeer peer = Connect();
        peer.Send(Protocol.Pack(Protocol.ID.ListAssembliesReq, null));
        // Waiting for the answer makes sure the service has registered the agent before it is
        // counted.
        Receive(peer);
        Assert.Equal(1, Agent.Count);

        Service.Stop();

        Assert.False(Service.Running);
        Assert.Equal(0, Agent.Count);
        Assert.True(peer.Closed.Wait(TimeSpan.FromSeconds(20)), "the peer was not closed");
    }

    /// <summary>
    /// Sending to an agent that is not registered must neither throw nor create one.
    /// </summary>
    [Fact]
    public void Replies_to_an_unknown_agent_are_dropped()
    {
        Agent.Send("203.0.113.1:1", Protocol.Pack(Protocol.ID.RunAssemblyAck, null));
        Assert.Equal(0, Agent.Count);
    }

    [Fact]
    public void A_missing_provider_is_refused()
    {
        // The constructor has already started the service, so it is stopped to let Run begin from
        // a stopped state.
        Service.Stop();
        var e = Assert.Throws<ArgumentNullException>(() => Service.Run(null!, 0));
        Assert.Equal("provider", e.ParamName);
    }

    [Fact]
    public void The_protocol_packs_names_and_blocks_as_the_tool_reads_them()
    {
        // Without a body the packet is the id byte alone; with one, the body follows directly, as
        // in 4 and then the byte of "a". Decode keeps the empty name in "a;;b", so three names
        // come back. Encode writes the block count 1, the length 2 and the bytes 7 and 8, with
        // both numbers as four bytes, lowest first.
        Assert.Equal(new byte[] { 2 }, Protocol.Pack(Protocol.ID.ListAssembliesReq, null));
        Assert.Equal(new byte[] { 4, 0x61 }, Protocol.Pack(Protocol.ID.PullAssembliesReq, Encoding.UTF8.GetBytes("a")));
        Assert.Equal(new[] { "a", "", "b" }, Protocol.Decode(Encoding.UTF8.GetBytes("a;;b")));
        Assert.Equal(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0, 7, 8 }, Protocol.Encode(new[] { new byte[] { 7, 8 } }));
    }
}
