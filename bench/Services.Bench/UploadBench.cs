/*
 * Uploads the same 5 MiB of seeded bytes to a server in this process, once through the SDK and
 * once as a hand-built multipart post. The setup has to start the server first, because the token
 * registration and the SDK's name table both depend on it. Each benchmark waits for its answer,
 * fails loudly on an error and then clears the server's records.
 */
using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using BenchmarkDotNet.Attributes;
using DevServer;
using DevServer.Sdk;
using DevServer.Services;
using ORV;
using ORV.Utils;

namespace Services.Bench;

/// <summary>A 5 MB chat-file upload to the DevServer: the SDK's upload path against a plain HttpClient multipart post.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class UploadBench
{
    private const string Token = "char-bench";
    private readonly byte[] mFile = new byte[5 * 1024 * 1024];
    private readonly HttpClient mPlain = new() { Timeout = Timeout.InfiniteTimeSpan };
    private DevServerHost mServer = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(3).NextBytes(mFile);
        mServer = DevServerHost.StartAsync().GetAwaiter().GetResult();
        // The server learns the token here and the SDK gets the same one at the end of the setup;
        // the plain client sends it as its bearer header.
        SdkDevState.Of(mServer.Context).CharacterTokens[Token] = true;
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        SdkSettings.AllowLoopbackHttp = true;
        OrvThreadMgr.Init();
        var uri = new Uri(mServer.BaseUrl);
        // The entry has no closing brace yet: the next string adds the empty second and third host
        // fields to the same object, and its three final braces close the entry, the servers
        // object and the document.
        string entry = "{\"host\":\"" + uri.Host + "\",\"https_port\":\"" + uri.Port + "\",\"port\":\"" + uri.Port + "\",\"path\":\"/cproxyapi\",\"schema\":\"http\"";
        string names = "{\"ttl\":600,\"servers\":{\"cproxyapi\":" + entry + ",\"host2\":\"\",\"https_port2\":\"\",\"port2\":\"\",\"path2\":\"\",\"schema2\":\"\",\"host3\":\"\",\"https_port3\":\"\",\"port3\":\"\",\"path3\":\"\",\"schema3\":\"\"}}}";
        if (!Names.SharedInstance.ParsingInitCallback(names)) throw new InvalidOperationException("name table not taken");
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "g1", GameVersion = "1.0" };
        GlobalUtil.sCharacterJwtToken = Token;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mPlain.Dispose();
        mServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Empties what an upload leaves on the server, so records don't pile up from one iteration to
    /// the next. Both benchmarks call it inside the measured method, so its cost falls on both.
    /// </summary>
    private void Trim()
    {
        var state = ServicesDevState.Of(mServer.Context);
        state.Files.Clear();
        state.PlainFiles.Clear();
        state.Received.Clear();
        mServer.Requests.Clear();
    }

    [Benchmark(Baseline = true)]
    public void PlainHttpClientMultipart()
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(mFile);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "file", "file");
        form.Add(new StringContent(""), "checker");
        form.Add(new StringContent(""), "dir_suffix");
        // The client_id has the GameId and GameVersion from the setup, joined by a colon.
        using var message = new HttpRequestMessage(HttpMethod.Post, mServer.BaseUrl + "/cproxyapi/chat/file/upload?client_id=g1:1.0") { Content = form };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var response = mPlain.Send(message);
        response.EnsureSuccessStatusCode();
        Trim();
    }

    [Benchmark]
    public void SdkChatFileUpload()
    {
        // Null means no answer yet; the callback sets true or false, and either one ends the loop.
        bool? ok = null;
        SDKFileServer.UploadChatFile(mFile, "application/octet-stream", (success, message, data) => { ok = success; if (!success) Console.Error.WriteLine("upload failed: " + message + " " + data); }, null, null, null);
        while (ok == null)
        {
            // Pumps the SDK's main-thread queue on this thread while waiting, with a short spin
            // between passes.
            OrvThreadMgr.FixedUpdate();
            Thread.SpinWait(50);
        }
        if (ok != true) throw new InvalidOperationException("upload failed");
        Trim();
    }
}
