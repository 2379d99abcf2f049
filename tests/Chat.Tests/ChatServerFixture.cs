/*
 * Starts the DevServer and the chat proxy behind the "chat" collection's tests and stops both at
 * the end.
 */
using System.Threading.Tasks;
using DevServer;
using DevServer.Chat;
using DevServer.Sdk;

namespace Chat.Tests;

/// <summary>One DevServer and one chat proxy on loopback TLS for the whole run.</summary>
public sealed class ChatServerFixture : IAsyncLifetime
{
    public DevServerHost Dev { get; private set; } = null!;
    public ChatServer Chat { get; private set; } = null!;
    public SdkDevState DevState => SdkDevState.Of(Dev.Context);

    public async Task InitializeAsync()
    {
        Dev = await Task.Run(() => DevServerHost.StartAsync());
        var state = SdkDevState.Of(Dev.Context);
        // The token check reads the DevServer's state, so the DevServer has to be up before the
        // proxy.
        Chat = await Task.Run(() => ChatServer.StartAsync(TestCertificates.Server, new CharacterTokenCheck(state)));
    }

    public async Task DisposeAsync()
    {
        await Task.Run(async () =>
        {
            // The proxy goes first, as its token check still refers to the DevServer's state.
            await Chat.DisposeAsync();
            await Dev.DisposeAsync();
        });
    }
}

[CollectionDefinition("chat")]
public sealed class ChatCollection : ICollectionFixture<ChatServerFixture> { }
