using System;
using System.Threading.Tasks;
using Xunit;

namespace App.Tests;

public class HttpFirstUseTests
{
    // The start swallows the warm-up's failures, so an answer the client cannot read would only show as a slower boot.
    [Fact]
    public async Task TheExchangeFromMemoryCompletes()
    {
        var exchange = HttpFirstUse.RunAsync();
        Assert.Same(exchange, await Task.WhenAny(exchange, Task.Delay(TimeSpan.FromSeconds(30))));
        await exchange;
    }
}
