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
            url = GameServer.BaseUrl!;
            Assert.StartsWith("http://127.0.0.1:", url);
            using var http = new HttpClient();
            using HttpResponseMessage reply = await http.GetAsync(url + "/ping");
            Assert.True(reply.IsSuccessStatusCode, "status " + reply.StatusCode);
        }
        using var after = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(url + "/ping"));
    }

    [Fact]
    public void A_given_address_is_used_and_nothing_is_started()
    {
        Assert.Null(GameServer.Start(AppOptions.Parse(new[] { "--server", "http://127.0.0.1:5999/" })));
        Assert.Equal("http://127.0.0.1:5999", GameServer.BaseUrl);
    }
}
