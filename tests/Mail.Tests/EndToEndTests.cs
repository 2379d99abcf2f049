/*
 * Drives the mail client end to end: mails held by the DevServer are synced, a new one is
 * announced through the chat proxy, and after an engine restart the boxes are read back from disk.
 * The fixture starts both servers for the collection, and the test class joins them by giving the
 * mail state an Announce callback that notifies the chat user. RouteServices has to run before
 * chat login and SDKMail.Init, and again after RestartEngine, which resets process-wide state.
 * Replies are awaited with PumpUntil, which keeps engine frames going on this thread.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Chat.Tests;
using DevServer;
using DevServer.Chat;
using DevServer.Mail;
using DevServer.Sdk;
using ORV;
using ORV.Chat;
using ORV.WebSocket;

namespace Mail.Tests;

/// <summary>A DevServer and the chat proxy on loopback TLS; new mails are announced through chat.</summary>
public sealed class MailChatFixture : IAsyncLifetime
{
    public DevServerHost Dev { get; private set; } = null!;
    public ChatServer Chat { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Task.Run starts the server on a pool thread, so its awaits do not capture the caller's
        // synchronization context.
        Dev = await Task.Run(() => DevServerHost.StartAsync());
        // Chat has to start second, because its token check is built on the SDK state in
        // Dev.Context.
        Chat = await Task.Run(() => ChatServer.StartAsync(TestCertificates.Server, new CharacterTokenCheck(SdkDevState.Of(Dev.Context))));
    }

    public async Task DisposeAsync()
    {
        // Reverse of the start order: chat checks tokens against the DevServer's state, so it
        // stops first.
        await Chat.DisposeAsync();
        await Dev.DisposeAsync();
    }
}

[CollectionDefinition("mail-chat")]
public sealed class MailChatCollection : ICollectionFixture<MailChatFixture> { }

[Collection("mail-chat")]
public sealed class EndToEndTests : MailTestBase
{
    private readonly MailChatFixture mServers;
    private readonly LoginHandler mHandler = new();

    public EndToEndTests(MailChatFixture servers) : base(servers.Dev)
    {
        mServers = servers;
        // A static setting that must be in place before ChatClient opens its wss connection, since
        // the proxy is started with a test certificate.
        WebSocketSettings.ServerCertificatePolicy = TestCertificates.TrustTestCa();
        string jid = ChatClient.UserJid("g1", CharacterId);
        // The push goes out from another thread, as a server's does: the announcement is still under way when the
        // caller's next step runs, so a test keeps the engine's frames going while it waits for it.
        Mail.Announce = value => Task.Run(() => servers.Chat.State.Notify(jid, "{\"payloadTypeInEnum\":5,\"mailAnnouncePayloadValue\":" + value + "}"));
    }

    private sealed class LoginHandler : BaseChatClientHandler
    {
        public ConcurrentQueue<bool> Logins { get; } = new();
        public override void OnLogin(bool success, string message = "") => Logins.Enqueue(success);
    }

    /// <summary>Points the chat service at the chat proxy and the mail service at the DevServer.</summary>
    private void RouteServices()
    {
        var dev = new Uri(Server.BaseUrl);
        var servers = new JsonObject
        {
            ["cproxy"] = Endpoint("127.0.0.1", mServers.Chat.Port, "/orv/cproxy", "wss"),
            ["mailserver"] = Endpoint(dev.Host, dev.Port, "/mailserver", "http"),
        };
        // Asserted here because a refused route table would otherwise show up later, as a login or
        // sync that times out.
        Assert.True(Names.SharedInstance.ParsingInitCallback(new JsonObject { ["servers"] = servers }.ToJsonString()));
    }

    private static JsonObject Endpoint(string host, int port, string path, string schema)
    {
        var o = new JsonObject();
        // Fills host, host2 and host3 (and the other keys likewise) with the same server, so
        // whichever set is picked leads to it.
        foreach (var suffix in new[] { "", "2", "3" })
        {
            o["host" + suffix] = host;
            o["https_port" + suffix] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            o["port" + suffix] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            o["path" + suffix] = path;
            o["schema" + suffix] = schema;
        }
        return o;
    }

    /// <summary>
    /// The nullable tuple tells "no answer yet" from an answer of (false, null); the callback's
    /// data argument is dropped.
    /// </summary>
    private (bool Ok, string? Message) Call(Action<SDKMail.SDKMailCallBack> operation)
    {
        (bool, string?)? answer = null;
        operation((s, m, d) => answer = (s, m));
        Assert.True(PumpUntil(() => answer != null));
        return answer!.Value;
    }

    /// <summary>
    /// Relies on the callback running before GetMailListNew returns, as no frames are pumped here.
    /// A null list from the callback becomes an empty one.
    /// </summary>
    private List<MailData> Box(int box)
    {
        List<MailData>? mails = null;
        SDKMail.GetMailListNew(0, 50, box, (s, m, d) => mails = d ?? new List<MailData>());
        return mails!;
    }

    [Fact]
    public void A_new_mail_arrives_through_chat_and_the_box_survives_a_restart_from_the_disk_cache()
    {
        RouteServices();
        // Added without an announcement, so these three reach the client through the sync.
        for (int i = 1; i <= 3; i++) Mail.Add("hello " + i);
        var chat = new ChatClient(mHandler, Persistent);
        chat.Login();
        Assert.True(PumpUntil(() => mHandler.Logins.Contains(true)), "chat login failed");

        var r = new Recorder();
        bool? info = null;
        SDKMail.Init("client", (s, m, d) => info = s, null, false, r.NewMail, r.Synced, r.Deleted, r.StatusChanged);
        Assert.True(PumpUntil(() => r.SyncCount > 0 && info != null));
        Assert.True(info);
        Assert.Equal(3, Box(1).Count);

        // Not awaited: this thread is the engine's main thread, whose context would take the continuation into a
        // frame that only this thread can run.
        Task announced = Mail.AddAndAnnounce("news");
        Assert.True(PumpUntil(() => announced.IsCompleted), "the announcement was not pushed");
        Assert.True(announced.IsCompletedSuccessfully, announced.Exception?.ToString());
        Assert.True(PumpUntil(() => r.NewMailCount > 0), "the announced mail did not arrive");
        // Index 0 is the first callback recorded, so this also shows that the initial three mails
        // were not reported through NewMail.
        var news = Assert.Single(r.NewMails[0].Mails!);
        Assert.Equal("news", news.Base!.Head!.Subject);
        Assert.Equal(4, Box(1).Count);

        Assert.True(Call(cb => SDKMail.ReadMail(news.MailId.ToString(System.Globalization.CultureInfo.InvariantCulture), cb, true, null)).Ok);
        // Checks the very object handed to the callback, so the read mark must reach that instance
        // and not just a stored copy.
        Assert.True(news.Base.IsRead());
        MailData? content = null;
        SDKMail.GetMailContent(news.MailId, (s, m, d) => content = d);
        Assert.True(PumpUntil(() => content != null));
        Assert.Equal("body of news", content!.Body);
        // Collecting moves the mail to box 2, so box 1 goes from 4 mails to 3, and the delete
        // below leaves 2.
        Assert.True(Call(cb => SDKMail.CollectionMail(news.MailId.ToString(System.Globalization.CultureInfo.InvariantCulture), "2", cb, null)).Ok);
        Assert.Equal(news.MailId, Assert.Single(Box(2)).MailId);
        long gone = Box(1)[0].MailId;
        Assert.True(Call(cb => SDKMail.DeleteMail("", gone.ToString(System.Globalization.CultureInfo.InvariantCulture), cb, false, null)).Ok);
        Assert.Null(Mail.Find(gone));
        var before = Box(1).Select(m => (m.MailId, m.Base!.Head!.Subject)).ToList();
        Assert.Equal(2, before.Count);
        chat.QuitChat();
        // Cache writes are queued to a writer thread; the restart must not come before they are on
        // disk.
        Flush();

        // A new run: the server cannot list ids, so every box is served from the files on disk.
        RestartEngine();
        RouteServices();
        Mail.Scenarios["GET /mail/nmid"] = MailScenario.NotAnObject;
        var r2 = new Recorder();
        SDKMail.Init("client", null, null, false, r2.NewMail, r2.Synced, r2.Deleted, r2.StatusChanged);
        Assert.True(PumpUntil(() => r2.SyncCount > 0));
        Assert.Equal(before, Box(1).Select(m => (m.MailId, m.Base!.Head!.Subject)).ToList());
        var moved = Assert.Single(Box(2));
        // The body was fetched in the first run alone, so finding it here proves that content and
        // read flag were both written to disk.
        Assert.Equal(("body of news", true), (moved.Body, moved.Base!.IsRead()));
    }
}
