/*
 * Checks the dev server's host: its settings, its loopback address, how faults are picked and used
 * up, what the request log keeps, and the /__dev control routes. Each test that needs a server
 * starts its own, so it begins without another test's faults or log records, and disposes it at
 * the end. Where a check depends on the server having noticed or finished a request, the test
 * polls InFlight or the log with a time limit, since the client's view alone does not settle that.
 */
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using DevServer;
using Microsoft.Extensions.Configuration;

namespace DevServer.Tests;

public sealed class HostTests
{
    /// <summary>
    /// Wherever the program starts, the host reads its settings from its own folder and sets no file watch: the
    /// working directory as root, watched for changes, meant a watch on every folder below it.
    /// </summary>
    [Fact]
    public void The_host_reads_its_settings_from_its_own_folder_once()
    {
        var builder = LoopbackWebHost.CreateBuilder();
        // BaseDirectory ends with a separator and the content root may not, so both are trimmed
        // before they are compared.
        Assert.Equal(System.IO.Path.TrimEndingDirectorySeparator(System.AppContext.BaseDirectory), System.IO.Path.TrimEndingDirectorySeparator(builder.Environment.ContentRootPath));
        var files = builder.Configuration.Sources.OfType<FileConfigurationSource>().ToList();
        // Assert.All passes on an empty list, so this line is what makes the watch check below
        // mean something.
        Assert.NotEmpty(files);
        Assert.All(files, file => Assert.False(file.ReloadOnChange, file.Path + " is watched"));
    }

    [Fact]
    public async Task ServesOnLoopbackAndLogsRequests()
    {
        await using var server = await DevServerHost.StartAsync();
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        using var http = new HttpClient();
        var text = await http.GetStringAsync(server.BaseUrl + "/ping?x=1");
        Assert.Equal("pong", text);
        // The log is looked up by path alone; the query is kept apart and includes its question
        // mark.
        var record = Assert.Single(server.Requests.ForPath("/ping"));
        Assert.Equal("GET", record.Method);
        Assert.Equal("?x=1", record.Query);
        Assert.Equal(200, record.StatusCode);
    }

    [Fact]
    public async Task FaultsApplyByLongestPrefixAndWearOff()
    {
        await using var server = await DevServerHost.StartAsync();
        using var http = new HttpClient();
        server.Faults.Set("/", Fault.Status(503));
        // Both prefixes match /ping and the longer one wins, so the first request gets 500. With
        // Times 1 it is then spent, and the second request falls back to the 503 set for "/".
        server.Faults.Set("/ping", new Fault(FaultKind.Status, StatusCode: 500, Times: 1));

        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(server.BaseUrl + "/ping")).StatusCode);
        // The one-shot fault is used up; the broader one still applies.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseUrl + "/ping")).StatusCode);
        server.Faults.Clear();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "/ping")).StatusCode);

        // This fault spoils only the body: the status stays 200, which is why the log below ends
        // with two 200s, one for the cleared state and one for this answer.
        server.Faults.Set("/ping", Fault.BadJson());
        Assert.Equal("{not json", await http.GetStringAsync(server.BaseUrl + "/ping"));
        Assert.Equal(new[] { 500, 503, 200, 200 }, server.Requests.Snapshot().Select(r => r.StatusCode).ToArray());
    }

    [Fact]
    public async Task A_request_begun_before_the_log_is_cleared_is_not_logged_after_it()
    {
        await using var server = await DevServerHost.StartAsync();
        // Holding the answer back keeps the request in flight for as long as the test needs to
        // clear the log around it.
        server.Faults.Set("/ping", Fault.NoAnswer());
        using var http = new HttpClient { Timeout = System.TimeSpan.FromSeconds(30) };
        using var giveUp = new System.Threading.CancellationTokenSource();
        Task<string> hanging = http.GetStringAsync(server.BaseUrl + "/ping", giveUp.Token);
        // The server must have taken the request before the log is cleared; otherwise the request
        // would count as begun after the clearing and the test would check the wrong case.
        Assert.True(System.Threading.SpinWait.SpinUntil(() => server.Requests.InFlight == 1, System.TimeSpan.FromSeconds(30)));

        server.Requests.Clear();
        server.Faults.Clear();
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<System.OperationCanceledException>(() => hanging);
        // A late record could only appear when the held request ends, so looking at the log before
        // InFlight is back to 0 would pass without proving anything.
        Assert.True(System.Threading.SpinWait.SpinUntil(() => server.Requests.InFlight == 0, System.TimeSpan.FromSeconds(30)));
        Assert.Empty(server.Requests.ForPath("/ping"));

        Assert.Equal("pong", await http.GetStringAsync(server.BaseUrl + "/ping"));
        // A request begun after the clearing must be logged again, which rules out a log that
        // merely stopped recording.
        Assert.True(System.Threading.SpinWait.SpinUntil(() => server.Requests.ForPath("/ping").Count == 1, System.TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task The_control_routes_switch_faults_and_show_the_log_without_logging_themselves()
    {
        await using var server = await DevServerHost.StartAsync();
        using var http = new HttpClient { Timeout = System.TimeSpan.FromSeconds(30) };
        // The posted fault has times 1, so of the two pings below the first gets 503 and the
        // second 200, and the log must show both.
        var set = await http.PostAsync(server.BaseUrl + "/__dev/faults",
            new StringContent("{\"path\":\"/ping\",\"kind\":\"Status\",\"statusCode\":503,\"times\":1}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        Assert.Contains("\"kind\":\"Status\"", await http.GetStringAsync(server.BaseUrl + "/__dev/faults"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseUrl + "/ping")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "/ping")).StatusCode);
        Assert.True(System.Threading.SpinWait.SpinUntil(() => server.Requests.ForPath("/ping").Count == 2, System.TimeSpan.FromSeconds(30)));

        string log = await http.GetStringAsync(server.BaseUrl + "/__dev/requests?path=/ping");
        Assert.Contains("\"status\":503", log);
        Assert.Contains("\"status\":200", log);
        Assert.Empty(server.Requests.ForPath("/__dev"));

        // A fault without a path has nothing to apply to and is refused with 400.
        var bad = await http.PostAsync(server.BaseUrl + "/__dev/faults", new StringContent("{\"kind\":\"Status\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await http.DeleteAsync(server.BaseUrl + "/__dev/requests")).StatusCode);
        // The empty list also shows that neither the DELETE nor this GET left a record of its own.
        Assert.Equal("[]", await http.GetStringAsync(server.BaseUrl + "/__dev/requests"));
    }

    [Fact]
    public async Task NoAnswerHoldsUntilTheClientGivesUp()
    {
        await using var server = await DevServerHost.StartAsync();
        server.Faults.Set("/ping", Fault.NoAnswer());
        // HttpClient reports its own timeout as TaskCanceledException, and ThrowsAsync accepts
        // just that exact type. An error status or a dropped connection would surface as another
        // exception and fail the test.
        using var http = new HttpClient { Timeout = System.TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => http.GetStringAsync(server.BaseUrl + "/ping"));
    }
}
