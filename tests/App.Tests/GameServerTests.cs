/*
 * Checks how the game server address is settled: an embedded server starts on loopback when none
 * is given, and a given one is used as it stands with nothing started. The middle test also covers
 * the collector signing key, which is static state shared with the SDK, so it saves the key first
 * and puts it back in a finally.
 */
using System;
using System.Net.Http;
using System.Threading.Tasks;

namespace App.Tests;

public sealed class GameServerTests
{
    [Fact]
    public async Task Without_an_address_the_embedded_DevServer_answers_on_loopback_until_disposed()
    {
        Assert.True(GameServer.CanEmbed);
        string url;
        using (GameServer.Start(AppOptions.Parse(Array.Empty<string>())))
        {
            // Copied out while the server runs, because the request after disposal needs the same
            // address.
            url = GameServer.BaseUrl!;
            Assert.StartsWith("http://127.0.0.1:", url);
            using var http = new HttpClient();
            using HttpResponseMessage reply = await http.GetAsync(url + "/ping");
            Assert.True(reply.IsSuccessStatusCode, "status " + reply.StatusCode);
        }
        using var after = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // A refused connection raises HttpRequestException, whereas running into the ten-second
        // timeout raises TaskCanceledException and fails the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(url + "/ping"));
    }

    [Fact]
    public async Task A_build_without_its_own_collector_key_signs_uploads_the_development_services_accept()
    {
        string configured = ORV.Utils.SdkSettings.LogSecretKey;
        try
        {
            ORV.Utils.SdkSettings.LogSecretKey = "";
            // An address other than the embedded server's must leave the key untouched.
            BootComposition.UseDevelopmentCollectorKey("https://collector.example.test/");
            Assert.Equal("", ORV.Utils.SdkSettings.LogSecretKey);
            using (GameServer.Start(AppOptions.Parse(Array.Empty<string>())))
            {
                string url = GameServer.BaseUrl!;
                // The server must be running first, since its base address is what selects the
                // development key.
                BootComposition.UseDevelopmentCollectorKey(url);
                // A statistics upload signed as the SDK signs it: client id + nonce + key.
                string sign = ORV.Utils.CollectorServerUtil.GenerateSign("g1:1.0" + "1700000000000", "");
                using var http = new HttpClient();
                using var reply = await http.PostAsync(url + "/collector/sdkstats/req?client_id=g1:1.0&nonce=1700000000000&sign=" + sign, new StringContent("{}\n"));
                Assert.True(reply.IsSuccessStatusCode, "status " + reply.StatusCode + ": " + await reply.Content.ReadAsStringAsync());
                Assert.Contains("\"success\":true", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
            // A key the build names itself is kept.
            ORV.Utils.SdkSettings.LogSecretKey = "own_collector_key";
            BootComposition.UseDevelopmentCollectorKey("http://127.0.0.1:5999/");
            Assert.Equal("own_collector_key", ORV.Utils.SdkSettings.LogSecretKey);
        }
        finally
        {
            ORV.Utils.SdkSettings.LogSecretKey = configured;
        }
    }

    [Fact]
    public void A_given_address_is_used_and_nothing_is_started()
    {
        // Start returns null here, and the trailing slash is dropped so that paths such as "/ping"
        // can be appended.
        Assert.Null(GameServer.Start(AppOptions.Parse(new[] { "--server", "http://127.0.0.1:5999/" })));
        Assert.Equal("http://127.0.0.1:5999", GameServer.BaseUrl);
    }
}
