/*
 * Tests the gate that holds web requests back after they have been sent, until enough arrivals are
 * counted or the gate is opened. Held publishes a file on the test server and sends a request that
 * waits at a gate; the tests then open or abandon the gate, or abort the request, and compare
 * results with the server's log. An empty log proves nothing by itself, so
 * AnUngatedRequestIsAnswered first shows that the server is answering.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Engine;
using Resources.Tests.Support;

namespace Resources.Tests.EngineLayer;

public class TransferGateTests : IDisposable
{
    private readonly ContentWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>A file request (the transfer threads' path) or a buffer request (the pool's), held at the gate.</summary>
    private (EngineWebRequest Request, string Path, byte[] Data) Held(TransferGate gate, string name, bool file, int seed)
    {
        // Callers pass a different seed for each request, so that data delivered to the wrong
        // request would show.
        var data = ContentWorld.RandomBytes(30_000, seed);
        string url = mWorld.Publish("g/" + name, data);
        var request = file
            ? new EngineWebRequest(url, new DownloadHandlerFile(System.IO.Path.Combine(mWorld.Folder, "gate", name)))
            : EngineWebRequest.Get(url);
        // The gate must be set before SendWebRequest, which is where the request starts to wait.
        request.StartGate = gate;
        request.SendWebRequest();
        // The path is the one under which the server logs the published file. The caller disposes
        // the request.
        return (request, "/win32/content/g/" + name, data);
    }

    /// <summary>Proves the server answers meanwhile: a request outside the gate is answered and logged.</summary>
    private void AnUngatedRequestIsAnswered(string name)
    {
        string url = mWorld.Publish("g/" + name, new byte[100]);
        using var free = EngineWebRequest.Get(url);
        var op = free.SendWebRequest();
        mWorld.PumpUntil(() => op.IsDone);
        Assert.Equal(WebRequestResult.Success, free.Result);
        Assert.Single(mWorld.Requests("/win32/content/g/" + name));
    }

    [Fact]
    public void Held_requests_go_out_at_the_last_arrival_and_complete_whole()
    {
        // The gate counts arrivals, not requests: three requests wait here, and the second Arrive
        // lets them all go.
        var gate = new TransferGate(2);
        var held = new[] { Held(gate, "a", true, 1), Held(gate, "b", false, 2), Held(gate, "c", true, 3) };
        gate.Arrive();
        AnUngatedRequestIsAnswered("free");
        // Checked after the free request was answered, so the empty log means the held requests
        // were not sent, not that the server was slow.
        Assert.All(held, h => Assert.Empty(mWorld.Server!.Requests.ForPath(h.Path)));
        Assert.False(gate.IsOpen);

        gate.Arrive();
        Assert.True(gate.IsOpen);
        mWorld.PumpUntil(() => held.All(h => h.Request.IsDone));
        Assert.All(held, h => Assert.Equal((WebRequestResult.Success, (string?)null), (h.Request.Result, h.Request.Error)));
        Assert.Equal(held[0].Data, File.ReadAllBytes(Path.Combine(mWorld.Folder, "gate", "a")));
        Assert.Equal(held[1].Data, ((DownloadHandlerBuffer)held[1].Request.DownloadHandler!).NativeData.ToArray());
        foreach (var h in held) h.Request.Dispose();
    }

    [Fact]
    public void File_transfers_let_go_together_all_make_their_one_missing_folder_and_complete()
    {
        // Released at once, each finds the folder missing or being made by another: none may take that for a failure.
        for (int round = 0; round < 20; round++)
        {
            var gate = new TransferGate(0);
            // Each round uses a new folder name, so the folder is missing again every time and the
            // eight transfers compete to make it.
            string folder = Path.Combine(mWorld.Folder, "together" + round);
            var requests = Enumerable.Range(0, 8).Select(i =>
            {
                // Sizes run from 2000 to 2007 bytes, so the lengths checked below show that each
                // file received its own data.
                var request = new EngineWebRequest(mWorld.Publish($"t/{round}/{i}", new byte[2_000 + i]), new DownloadHandlerFile(Path.Combine(folder, "f" + i))) { StartGate = gate };
                request.SendWebRequest();
                // ToList sends the requests now, while the gate is shut. A lazy sequence would
                // make and send new ones each time it was read.
                return request;
            }).ToList();
            gate.Open();
            mWorld.PumpUntil(() => requests.All(r => r.IsDone));
            Assert.All(requests, r => Assert.Equal((WebRequestResult.Success, (string?)null), (r.Result, r.Error)));
            Assert.Equal(Enumerable.Range(0, 8).Select(i => 2_000L + i), Enumerable.Range(0, 8).Select(i => new FileInfo(Path.Combine(folder, "f" + i)).Length));
            foreach (var r in requests) r.Dispose();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_abandoned_gate_or_an_abort_ends_a_held_request_unsent(bool abandon)
    {
        var gate = new TransferGate(1);
        var first = Held(gate, "x", true, 4);
        var second = Held(gate, "y", false, 5);
        // Abandon ends every request waiting at the gate, while Abort ends only its own.
        if (abandon) gate.Abandon();
        else first.Request.Abort();

        // The second request is awaited only when the gate is abandoned; after an abort it is
        // still held and would not finish here.
        mWorld.PumpUntil(() => first.Request.IsDone && (!abandon || second.Request.IsDone));
        Assert.Equal(WebRequestResult.ConnectionError, first.Request.Result);
        Assert.Equal("Request aborted", first.Request.Error);
        // The request ended before its transfer began, so no file may be left behind.
        Assert.False(File.Exists(Path.Combine(mWorld.Folder, "gate", "x")));
        if (abandon)
        {
            Assert.Equal("Request aborted", second.Request.Error);
        }
        else
        {
            // The abort took only its own request back: the other still waits for the gate, then goes out.
            Assert.False(second.Request.IsDone);
            gate.Arrive();
            mWorld.PumpUntil(() => second.Request.IsDone);
            Assert.Equal(WebRequestResult.Success, second.Request.Result);
        }
        AnUngatedRequestIsAnswered("after");
        // The log is read last, after a later request was answered, so that a held request sent by
        // mistake has had time to appear.
        Assert.Empty(mWorld.Server!.Requests.ForPath(first.Path));
        // The second request goes out only in the abort case, and then exactly once.
        Assert.Equal(abandon ? 0 : 1, mWorld.Server.Requests.ForPath(second.Path).Count);
        first.Request.Dispose();
        second.Request.Dispose();
    }

    [Fact]
    public void A_time_out_counts_from_the_start_not_from_the_wait_at_the_gate()
    {
        // A count of zero does not open the gate by itself; the request waits until Open is
        // called.
        var gate = new TransferGate(0);
        var request = new EngineWebRequest(mWorld.Publish("g/timed", new byte[1000]), new DownloadHandlerFile(Path.Combine(mWorld.Folder, "gate", "timed")))
        {
            Timeout = 4,
            StartGate = gate,
        };
        request.SendWebRequest();
        // Held longer than its whole time-out; once the gate opens it still has its seconds (room for a busy machine).
        var waited = Stopwatch.StartNew();
        // The wait of 4.3 seconds is longer than the time-out of 4, so a clock started by
        // SendWebRequest would have ended the request by now.
        mWorld.Pump(() => waited.Elapsed > TimeSpan.FromSeconds(4.3));
        Assert.False(request.IsDone);
        gate.Open();
        mWorld.PumpUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        request.Dispose();
    }
}
