/*
 * Starts a local HTTPS server with a test certificate and sends one SDK client per case to it.
 * Trust for that certificate is switched on through a static setting just before the call, so a
 * client that built its own handler would fail the TLS handshake. The server offers one route per
 * client, and the static settings are put back afterwards.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Chat.Tests;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ORV.Utils;
using ORV.Utils.NetStats;

namespace Sdk.Tests;

/// <summary>
/// The SDK's own clients (log upload, statistics upload, the public-address page) take their handler from the one
/// HTTP stack: a server whose certificate only <see cref="HttpSettings.ExtraTrust"/> makes trusted is reached.
/// </summary>
public sealed class FactoryClientTests
{
    [Theory]
    [InlineData("log upload")]
    [InlineData("statistics upload")]
    [InlineData("public address")]
    public async Task A_client_of_the_SDK_trusts_what_the_one_HTTP_stack_trusts(string client)
    {
        await using WebApplication server = await StartTlsServer();
        // The server listens on port 0, so its real address is known only after the start.
        string root = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        string file = Path.GetTempFileName();
        File.WriteAllText(file, "{\"k\":1}\n");
        string oldEcho = SdkSettings.PublicIpEchoUrl;
        HttpSettings.ExtraTrust = TestCertificates.TrustTestCa();
        try
        {
            switch (client)
            {
                case "log upload":
                    Assert.True(await LogUtil.UploadToOssAsync(root + "/put", file));
                    break;
                case "statistics upload":
                    // Upload reports success through a callback, which this turns into a task. The
                    // continuation runs apart from the callback's thread, and TrySetResult
                    // tolerates a second call.
                    var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                    await UploadHelper.Upload(file, root + "/stats", ok => answer.TrySetResult(ok));
                    Assert.True(await answer.Task.WaitAsync(TimeSpan.FromSeconds(30)));
                    break;
                default:
                    SdkSettings.PublicIpEchoUrl = root + "/ip";
                    // The page wraps the address in HTML, and the method must return the bare
                    // address.
                    Assert.Equal("203.0.113.7", await CommonUtil.Instance.GetCommunalIP().WaitAsync(TimeSpan.FromSeconds(30)));
                    break;
            }
        }
        finally
        {
            // These settings are shared by the whole process; left in place, they would make later
            // tests trust the test authority or ask a stopped server for the address.
            HttpSettings.ExtraTrust = null;
            SdkSettings.PublicIpEchoUrl = oldEcho;
            File.Delete(file);
        }
    }

    private static async Task<WebApplication> StartTlsServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The slim builder leaves out Kestrel's HTTPS configuration, and this call adds it back.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(TestCertificates.Server)));
        var app = builder.Build();
        // Reads the whole upload before answering, so the client can finish sending its body.
        app.MapPut("/put", async (HttpRequest request) => { await request.Body.CopyToAsync(Stream.Null); return Results.Ok(); });
        // The client's callback is expected to report true for this JSON answer.
        app.MapPost("/stats", async (HttpRequest request) => { await request.Body.CopyToAsync(Stream.Null); return Results.Text("{\"success\":true}", "application/json"); });
        app.MapGet("/ip", () => Results.Text("<html><h2>203.0.113.7</h2></html>", "text/html"));
        // Limits only the start; the running server is stopped when the test disposes it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await app.StartAsync(limit.Token);
        return app;
    }
}
