using System.Threading.Tasks;
using DevServer;

namespace Sdk.TestSupport;

/// <summary>One DevServer for the whole test run of an assembly.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DevServerHost.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
