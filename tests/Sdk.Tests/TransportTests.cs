/*
 * Follows a request through the HTTP layer: how a body becomes the JSON envelope, how reply text
 * is parsed, and what the caller gets when a request succeeds, fails early or times out. The
 * envelope and parsing tests call OrvHttpManager directly; the others send a request and collect
 * the answer in a callback, waiting with PumpUntil where it comes later. Tests that need a
 * different network manager replace it in JavaRegistry before sending.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using Android;
using DevServer.Sdk;
using ORV;
using ORV.Network.Http;

namespace Sdk.Tests;

public sealed class TransportTests : SdkTestBase
{
    public TransportTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// CreateParamsData writes into the envelope it is handed, so one it leaves untouched
    /// serializes as {}. A test that wants to see the headers it sets must pass its own dictionary.
    /// </summary>
    private static string Envelope(object? param, Dictionary<string, object?>? headers = null)
    {
        var envelope = new DictObject<string, object?>();
        OrvHttpManager.Instance.CreateParamsData("http://h", SDKCore.Method.Post, headers ?? new Dictionary<string, object?>(), param, envelope);
        return MiniJSON.Serialize(envelope);
    }

    /// <summary>
    /// The first row by hand: 00 FF is padded to the groups 000000 001111 111100, which are A, P
    /// and 8, then one = sign. An empty array still writes the key, unlike a null body.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0xFF }, "{\"paramsBytesBase64\":\"AP8=\"}")]
    [InlineData(new byte[0], "{\"paramsBytesBase64\":\"\"}")]
    public void Byte_bodies_travel_as_base64(byte[] body, string expected) => Assert.Equal(expected, Envelope(body));

    [Fact]
    public void Text_body_is_base64_too_and_no_body_leaves_the_key_out()
    {
        Assert.Equal("{\"paramsBytesBase64\":\"e30=\"}", Envelope("{}"));
        Assert.Equal("{}", Envelope(null));
        // A request object without fields counts as no body, the same as null.
        var headers = new Dictionary<string, object?>();
        Assert.Equal("{}", Envelope(new OrvHttpRequest(), headers));
    }

    /// <summary>
    /// The content type is written into the dictionary the caller passed, which is why the test
    /// keeps hold of it. A null value is sent as an empty one, b=, and not dropped.
    /// </summary>
    [Fact]
    public void Text_map_becomes_a_url_encoded_form_with_its_content_type()
    {
        var headers = new Dictionary<string, object?>();
        string envelope = Envelope(new Dictionary<string, string?> { ["a"] = "1", ["b"] = null }, headers);
        Assert.Equal("{\"paramsBytesBase64\":\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes("a=1&b=")) + "\"}", envelope);
        Assert.Equal("application/x-www-form-urlencoded", OrvHttpManager.ConvertHeaderValue2String(headers["Content-Type"], ""));
    }

    [Fact]
    public void Body_that_cannot_be_built_still_answers_once_through_the_callback()
    {
        var request = new OrvHttpRequest();
        request.AddField("a", "1");
        var headers = new Dictionary<string, object?> { ["Content-Type"] = "text/plain" };
        var responses = new List<OrvHttpResponse?>();
        bool sent = OrvHttpManager.Instance.Request(Server.BaseUrl + "/ping", SDKCore.Method.Post, headers, request, r => responses.Add(r), null, null);
        Assert.False(sent);
        // Nothing is pumped between the call and this check, so the callback has to run before
        // Request returns.
        var response = Assert.Single(responses);
        Assert.False(response!.Succeed);
        Assert.Equal(0, response.HttpCode);
    }

    [Fact]
    public void Envelope_round_trip_carries_bytes_both_ways_with_progress()
    {
        // The cast wraps at 256, so the payload holds all byte values. A step that treated the
        // body as UTF-8 text would damage it.
        byte[] payload = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        OrvHttpResponse? response = null;
        int uploads = 0;
        var headers = new Dictionary<string, object?> { ["Content-Type"] = "application/octet-stream" };
        OrvHttpManager.Instance.OrvRequest(Server.BaseUrl + "/upload/blob", SDKCore.Method.Put, headers, payload, r => response = r,
            (done, length, _) => Interlocked.Increment(ref uploads), null, true);
        Assert.True(PumpUntil(() => response != null));
        Assert.True(response!.Succeed);
        Assert.Equal(200, response.HttpCode);
        Assert.Equal(payload, Dev.PutUploads["blob"]);
        Assert.True(uploads > 0);

        OrvHttpResponse? page = null;
        // Holds the last progress value only. It must equal the body length once the page is here,
        // so the final report has to come before the reply callback.
        long downloaded = 0;
        OrvHttpManager.Instance.OrvRequest(Server.BaseUrl + "/ip", SDKCore.Method.Get, null, null, r => page = r, null,
            (done, length, _) => Interlocked.Exchange(ref downloaded, done), false);
        Assert.True(PumpUntil(() => page != null));
        Assert.Contains(SdkDevState.DevPublicIp, page!.GetDataAsText());
        Assert.Equal(page.Data!.Length, Interlocked.Read(ref downloaded));
        Assert.NotNull(page.GetHeadersList());
    }

    /// <summary>
    /// Bad members fall back one by one instead of failing the reply. "yes" and 1 are not the text
    /// true, so Succeed is false; "!!" is not base64, so there is no data. Spaces around true and
    /// inside e3 0= are ignored. 200.0 counts as 200, but 1.5 and 99999999999, which is past the
    /// int limit of 2147483647, give 0. When success appears twice, the later false wins. Empty
    /// data gives null text.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"httpCode\":200,\"message\":\"OK\",\"data\":\"e30=\"}", true, 200, "OK", "{}")]
    [InlineData("{\"success\":\"yes\",\"data\":\"!!\"}", false, 0, null, null)]
    // Members in other JSON types are read as their text, as the map getters read them.
    [InlineData("{\"success\":\" true \",\"httpCode\":\"404\",\"message\":7,\"data\":\"e3 0=\"}", true, 404, "7", "{}")]
    [InlineData("{\"success\":1,\"httpCode\":200.0,\"message\":null,\"data\":\"\"}", false, 200, null, null)]
    [InlineData("{\"success\":true,\"httpCode\":1.5,\"success\":false,\"data\":null}", false, 0, null, null)]
    [InlineData("{\"httpCode\":99999999999,\"data\":\"e30=\",\"responseHeaders\":[]}", false, 0, null, "{}")]
    public void Reply_envelopes_parse_with_defaults(string text, bool succeed, int code, string? message, string? data)
    {
        var response = OrvHttpManager.ParseResponse(text)!;
        Assert.Equal(succeed, response.Succeed);
        Assert.Equal(code, response.HttpCode);
        Assert.Equal(message, response.Message);
        Assert.Equal(data, response.GetDataAsText());
        Assert.Null(response.GetHeadersList());
    }

    /// <summary>
    /// Valid JSON of the wrong kind, empty text and broken JSON are treated alike: null comes back
    /// and nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("not json")]
    public void Reply_that_is_not_an_object_gives_no_response(string text) => Assert.Null(OrvHttpManager.ParseResponse(text));

    /// <summary>
    /// A value the caller set is kept. The dictionary compares keys by case, so user-agent does not
    /// stand in for User-Agent, which is still added.
    /// </summary>
    [Fact]
    public void Common_headers_keep_the_callers_values()
    {
        var headers = new Dictionary<string, object?> { ["udid"] = "mine", ["user-agent"] = "lower" };
        OrvHttpManager.Instance.InflateCommonHeaders(headers);
        Assert.Equal("mine", headers["udid"]);
        Assert.Equal("ORVNetwork/5.6.19-1 (Android)", headers["User-Agent"]);
        Assert.Equal("Unknown", headers["ORV-Device-VpnStatus"]);
        Assert.Equal("first", OrvHttpManager.ConvertHeaderValue2String(new List<string> { "first", "second" }, ""));
        Assert.Equal("", OrvHttpManager.ConvertHeaderValue2String(new List<string>(), ""));
    }

    [Fact]
    public void Manager_that_never_answers_in_time_gives_one_local_time_out()
    {
        var silent = new SilentManager();
        JavaRegistry.Unregister(Android.Sdk.OrvNetworkManagerClass.JavaClassName);
        JavaRegistry.Register(Android.Sdk.OrvNetworkManagerClass.JavaClassName, silent);
        // The limit is static, so the finally block puts it back for later tests even when an
        // assertion fails.
        var old = OrvHttpManager.ReplyTimeout;
        OrvHttpManager.ReplyTimeout = TimeSpan.FromMilliseconds(100);
        try
        {
            var responses = new List<OrvHttpResponse?>();
            OrvHttpManager.Instance.OrvRequest("http://127.0.0.1:1/x", SDKCore.Method.Get, null, null, r => responses.Add(r), null, null, false);
            Assert.True(PumpUntil(() => responses.Count > 0));
            // The late reply claims success. If it were still delivered, the list would hold two
            // responses; the steps after it give anything queued the chance to run.
            silent.Proxy!.Invoke("onHttpTextResponse", new object?[] { "{\"success\":true,\"httpCode\":200}" });
            Host.Step(5, 0.1);
            var response = Assert.Single(responses);
            Assert.False(response!.Succeed);
            Assert.Equal(0, response.HttpCode);
            Assert.Equal("Request timed out waiting for the network manager", response.Message);
        }
        finally
        {
            OrvHttpManager.ReplyTimeout = old;
        }
    }

    /// <summary>A network manager that keeps the reply proxy and answers only when the test says so.</summary>
    private sealed class SilentManager : JavaClass
    {
        public AndroidJavaProxy? Proxy;

        public override JavaInstance New(object?[] args) => new Instance(this);

        private sealed class Instance : JavaInstance
        {
            private readonly SilentManager mOwner;
            public Instance(SilentManager owner) => mOwner = owner;

            public bool orvRequestTextHttp(string envelope, AndroidJavaProxy? response, AndroidJavaProxy? up, AndroidJavaProxy? down)
            {
                mOwner.Proxy = response;
                // True with no reply sent leaves the caller waiting, so only its own time limit
                // can end the request.
                return true;
            }
        }
    }

    [Fact]
    public void Missing_network_manager_answers_with_a_local_failure()
    {
        JavaRegistry.Unregister(Android.Sdk.OrvNetworkManagerClass.JavaClassName);
        OrvHttpResponse? response = null;
        OrvHttpManager.Instance.OrvRequest(Server.BaseUrl + "/ping", SDKCore.Method.Get, null, null, r => response = r, null, null, false);
        // Checked without pumping: with no class registered, the callback runs before OrvRequest
        // returns.
        Assert.Equal("AndroidJavaClass android network null", response!.Message);
    }

    /// <summary>A network manager that answers from two other threads at once.</summary>
    private sealed class DoubleReplyManager : JavaClass
    {
        public override JavaInstance New(object?[] args) => new Instance();

        private sealed class Instance : JavaInstance
        {
            public bool orvRequestTextHttp(string envelope, AndroidJavaProxy? response, AndroidJavaProxy? up, AndroidJavaProxy? down)
            {
                for (int i = 0; i < 2; i++)
                {
                    // The loop has one i, which both lambdas would share. The copy gives each
                    // thread its own number, so the replies carry codes 200 and 201.
                    int n = i;
                    new Thread(() => response?.Invoke("onHttpTextResponse", new object?[] { "{\"success\":true,\"httpCode\":20" + n + ",\"message\":\"m\"}" })).Start();
                }
                return true;
            }
        }
    }

    [Fact]
    public void Replies_from_other_threads_are_delivered_once_on_the_main_thread()
    {
        JavaRegistry.Unregister(Android.Sdk.OrvNetworkManagerClass.JavaClassName);
        JavaRegistry.Register(Android.Sdk.OrvNetworkManagerClass.JavaClassName, new DoubleReplyManager());
        var threads = new List<int>();
        OrvHttpManager.Instance.OrvRequest("http://127.0.0.1:1/x", SDKCore.Method.Get, null, null, r => threads.Add(Environment.CurrentManagedThreadId), null, null, false);
        Assert.True(PumpUntil(() => threads.Count > 0));
        // PumpUntil stops at the first callback. These extra steps would bring out a second one,
        // and Single would then fail.
        Host.Step(5, 0.1);
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(threads));
    }

    [Fact]
    public void Request_that_runs_too_long_gets_a_time_out_envelope()
    {
        JavaRegistry.Unregister(Android.Sdk.OrvNetworkManagerClass.JavaClassName);
        // This manager gives up by itself after 200 ms and sends a failure envelope. ReplyTimeout
        // must be longer than that, or the local time-out would answer first; the message checked
        // below shows which side gave up.
        JavaRegistry.Register(Android.Sdk.OrvNetworkManagerClass.JavaClassName, new Android.Sdk.OrvNetworkManagerClass(TimeSpan.FromMilliseconds(200)));
        Server.Faults.Set("/gateway/entrance", DevServer.Fault.NoAnswer());
        OrvHttpResponse? response = null;
        OrvHttpManager.Instance.OrvRequest(Server.BaseUrl + "/gateway/entrance", SDKCore.Method.Get, null, null, r => response = r, null, null, false);
        Assert.True(PumpUntil(() => response != null));
        Assert.False(response!.Succeed);
        Assert.Equal(0, response.HttpCode);
        Assert.Equal("Request timed out", response.Message);
    }
}
