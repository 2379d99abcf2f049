using System.Threading.Tasks;
using DevServer;

namespace Sdk.TestSupport;

/// <summary>One DevServer for the whole test run of an assembly, with the SDK started against it once before the first test.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await DevServerHost.StartAsync();
        SdkWarmStart.Run(Server);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
