/*
 * Checks the steps that turn reply text into typed results: the MiniJSON reader and writer, the
 * DictObject and ListObject accessors, and the mapping of replies and HTTP outcomes to the SDK's
 * shared codes by Reply and HttpResponseParser. Most cases work on literal JSON alone. Only the
 * HTTP test sends requests, and it changes the static Http2.RequestTimeout, which it must put back
 * for the tests that follow.
 */
using System.Collections.Generic;
using DevServer;
using ORV;

namespace Sdk.Tests;

public sealed class ReplyTests : SdkTestBase
{
    public ReplyTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Gives null both for malformed text and for JSON whose top level is not an object.
    /// </summary>
    private static Dictionary<string, object?>? Json(string text) => MiniJSON.Deserialize(text) as Dictionary<string, object?>;

    /// <summary>
    /// Code 2000 needs data and an error_code that is absent, null or empty; without data the
    /// result is 2001 and the record parser is not called. When both texts are present, err wins
    /// over error_msg, so the fourth case ends in "e" and not "busy".
    /// </summary>
    [Theory]
    [InlineData("{}", 2001, "OK", false)]
    [InlineData("{\"data\":1}", 2000, "OK serverError=", true)]
    [InlineData("{\"error_code\":5004,\"error_msg\":\"busy\"}", 2001, "OK serverError=busy", false)]
    [InlineData("{\"error_code\":5004,\"err\":\"e\",\"error_msg\":\"busy\"}", 2001, "OK serverError=e", false)]
    [InlineData("{\"error_code\":\"\",\"data\":1}", 2000, "OK serverError=", true)]
    [InlineData("{\"error_code\":null,\"data\":1}", 2000, "OK serverError=", true)]
    public void Reply_parse_gives_the_shared_codes(string body, int code, string message, bool parsed)
    {
        bool called = false;
        var reply = Reply<string>.Parse(true, "OK", Json(body), d => { called = true; return "record"; });
        // Replied tells only that an answer came; it stays true for the cases with code 2001.
        Assert.True(reply.Replied);
        Assert.Equal(code, reply.ErrorCode);
        Assert.Equal(message, reply.ErrorMsg);
        Assert.Equal(parsed, called);
        Assert.Equal(parsed ? "record" : null, reply.Data);
    }

    /// <summary>
    /// Text is compared without regard to case or surrounding blanks, so "TRUE " counts. The number
    /// 1 and the text "1" are not read as true and give the default.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":true}", true)]
    [InlineData("{\"k\":\"TRUE \"}", true)]
    [InlineData("{\"k\":\"1\"}", false)]
    [InlineData("{\"k\":1}", false)]
    [InlineData("{}", false)]
    public void Static_bool_getter(string json, bool expected) =>
        Assert.Equal(expected, DictObject<string, object?>.GetBool("k", false, Json(json)));

    /// <summary>
    /// 7 is the default. A fraction such as 1.5 falls back to it instead of being cut to 1, while
    /// 3.0 is a whole number and gives 3.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":\"abc\"}", 7)]
    [InlineData("{\"k\":1.5}", 7)]
    [InlineData("{}", 7)]
    [InlineData("{\"k\":3}", 3)]
    [InlineData("{\"k\":\"3\"}", 3)]
    [InlineData("{\"k\":3.0}", 3)]
    public void Static_int_getter(string json, int expected) =>
        Assert.Equal(expected, DictObject<string, object?>.GetInt("k", 7, Json(json)));

    [Fact]
    public void Set_with_null_removes_only_when_asked()
    {
        var record = new DictObject<string, object?>();
        record.Set("a", "1", false);
        record.Set("a", null, false);
        Assert.Equal("1", record["a"]);
        record.Set("a", null, true);
        Assert.False(record.ContainsKey("a"));
    }

    [Fact]
    public void List_object_skips_elements_the_parser_refuses()
    {
        int calls = 0;
        var list = new ListObject<string>(Json("{\"items\":[{\"n\":\"a\"},5,{\"n\":\"b\"}]}"), "items", d => { calls++; return d == null ? null! : (string)d["n"]!; });
        // The parser is called for all three elements. The 5 is not an object and arrives as null,
        // and the null returned for it is left out of the list.
        Assert.Equal(3, calls);
        Assert.Equal(new[] { "a", "b" }, list);
    }

    [Fact]
    public void Http_response_parser_maps_status_and_time_out()
    {
        var results = new List<(bool, int, string?)>();
        Server.Faults.Set("/gateway/entrance", Fault.Status(404));
        // Serves only to supply the address; the request that is sent is the next one, which has
        // its own callback.
        var get = Http2.CreateRequest(Server.BaseUrl + "/gateway/entrance", Names.ServerName.GateWay, HTTPMethods.Get, null)!;
        var finished = new Http2Request(get.Uri, HTTPMethods.Get, (req, resp) =>
            HttpResponseParser.Parse<Dictionary<string, object?>?>(req, resp, d => d, (s, c, m, d) => results.Add((s, c, m))));
        finished.Send();
        // The request reads the time-out as it starts on the pool, which on a busy machine may come after the change
        // below: it is answered first.
        Assert.True(PumpUntil(() => results.Count == 1));

        Server.Faults.Set("/gateway/client", Fault.NoAnswer());
        // The time-out is static, so it is restored in the finally block even when the wait fails.
        var old = Http2.RequestTimeout;
        Http2.RequestTimeout = System.TimeSpan.FromMilliseconds(200);
        try
        {
            var slow = new Http2Request(new System.Uri(Server.BaseUrl + "/gateway/client/config"), HTTPMethods.Get, (req, resp) =>
                HttpResponseParser.Parse<Dictionary<string, object?>?>(req, resp, d => d, (s, c, m, d) => results.Add((s, c, m))));
            slow.Send();
            Assert.True(PumpUntil(() => results.Count == 2));
        }
        finally
        {
            Http2.RequestTimeout = old;
        }
        // A 404 ends in the general failure code with the status text, while a time-out has a code
        // of its own, so callers can tell the two apart.
        Assert.Contains((false, 2001, "Not Found"), results);
        Assert.Contains((false, 2008, "Processing the request Timed Out!"), results);
    }

    [Fact]
    public void Json_reader_and_writer_keep_order_and_types()
    {
        var value = MiniJSON.Deserialize("{\"b\":1,\"a\":[1.5,\"x\",null,true]}") as Dictionary<string, object?>;
        // Whole numbers come back as long, so a cast to int on the boxed value would throw.
        Assert.Equal(1L, value!["b"]);
        Assert.Equal("{\"b\":1,\"a\":[1.5,\"x\",null,true]}", MiniJSON.Serialize(value));
        Assert.Equal("", MiniJSON.SafeGetString(value, "missing"));
        Assert.Null(MiniJSON.Deserialize("{broken"));
    }

    /// <summary>
    /// Besides broken syntax, escapes that leave half a surrogate pair are refused, in values and
    /// in keys alike. Deserialize answers null where DeserializeOrThrow throws.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("\"\\uD800\"")]
    [InlineData("{\"\\uDC00\":1}")]
    [InlineData("[\"a\\uDBFFb\"]")]
    public void Json_reader_gives_null_for_malformed_text(string text)
    {
        Assert.Null(MiniJSON.Deserialize(text));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => MiniJSON.DeserializeOrThrow(text));
    }
}
