using System;
using System.Collections.Generic;
using System.Linq;
using DevServer.Chat;
using ORV;
using ORV.Chat;
using ORV.Utils;

namespace Chat.Tests;

/// <summary>
/// Tests of one new character against the DevServer's chat proxy with private history on: tokens the proxy takes,
/// the game's callbacks recorded, and peers (or child clients) that end with the test. A test that refused or held
/// its own character at the proxy leaves it let in and released.
/// </summary>
public abstract class ProxyHistoryTestBase : ChatTestBase
{
    protected ProxyHistoryTestBase(ChatServerFixture servers, string characterPrefix)
    {
        Servers = servers;
        Character = characterPrefix + Guid.NewGuid().ToString("N").Substring(0, 8);
        Chat.IgnorePings = false;
        Chat.RefuseLogin = false;
        Chat.AnswerDelay = TimeSpan.Zero;
        ChatSetup.UseChatProxy(servers.Chat.Port, TestCertificates.TrustTestCa());
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
    }

    protected ChatServerFixture Servers { get; }

    private protected RecordingHandler Handler { get; } = new();

    protected string Character { get; }

    /// <summary>What the test made that must end with it (peers, child clients).</summary>
    protected List<IDisposable> Owned { get; } = new();

    protected ChatServerState Chat => Servers.Chat.State;

    protected string MyJid => ChatClient.UserJid("g1", Character);

    protected string NewToken()
    {
        string token = "tok-" + Guid.NewGuid().ToString("N");
        Servers.DevState.CharacterTokens[token] = true;
        return token;
    }

    /// <summary>A client of this test's character, its login begun (a 15 s heartbeat, 60 s request time-out).</summary>
    protected ChatClient BeginLogin()
    {
        ChatSetup.UseCharacter(Character, NewToken());
        var client = new ChatClient(Handler, Folder, heartbeat: 15, apiTimeout: 60);
        client.Login();
        return client;
    }

    /// <summary>A bare peer of this test's character, connected to the proxy.</summary>
    private protected PeerClient Peer()
    {
        var peer = new PeerClient(Servers.Chat.Port, ChatClient.UserJid("g1", "p" + Character), NewToken());
        Owned.Add(peer);
        Assert.True(Settle(() => Chat.IsConnected(peer.Jid)), "the peer did not connect");
        return peer;
    }

    protected int Synced() => Handler.Count("OnPrivateMessageSyncComplete True");

    /// <summary>Messages pushed to the game whose text is "PREFIX-…".</summary>
    protected int Received(string prefix) => Handler.Received.Count(m => (m.payload?.textPayloadValue?.content ?? "").StartsWith(prefix + "-", StringComparison.Ordinal));

    protected string Dump() => string.Join(" | ", Handler.Calls.TakeLast(30));

    public override void Dispose()
    {
        Chat.RefusedUsers.TryRemove(MyJid, out _);
        Chat.ReleaseSync(MyJid);
        foreach (var owned in Owned) owned.Dispose();
        base.Dispose();
    }
}
