using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.AssetsCleanTool;

/// <summary>
/// Tells a QA server which asset paths and text keys the game really uses. Each report is posted
/// at once without waiting; the first failed post switches the reporter off for the rest of the run.
/// Only development builds can switch it on (<see cref="Init"/> is compiled into DEVELOPMENT_BUILD callers only).
/// </summary>
public sealed class UIAssetNetHandler
{
    private static readonly UIAssetNetHandler sInstance = new();
    private static readonly HttpClient sHttp = HttpHandlerFactory.CreateSharedClient(TimeSpan.FromSeconds(30));
    private static volatile bool sIsDebug;
    private static int sInFlight;

    private UIAssetNetHandler()
    {
    }

    /// <summary>The reporter is active.</summary>
    public static bool IsDebug => sIsDebug;

    public static int PortNumber { get; private set; }

    /// <summary>The QA server's host (a setting; the QA machine on the local network in practice).</summary>
    public static string Host { get; set; } = "127.0.0.1";

    public static string QA_URL => "http://" + Host + ":" + PortNumber + "/engine/upload";
    public static string QA_ASSET_URL => QA_URL + "/asset";
    public static string QA_I18_URL => QA_URL + "/i18";

    /// <summary>The instance while the reporter is active, else null: callers report only through it.</summary>
    public static UIAssetNetHandler? I => sIsDebug ? sInstance : null;

    public static string Version => Application.Version;

    /// <summary>Posts not yet completed (tests).</summary>
    internal static int InFlight => Volatile.Read(ref sInFlight);

    [System.Diagnostics.Conditional("DEVELOPMENT_BUILD")]
    public static void Init(bool isDebug, int gameCode)
    {
        sIsDebug = isDebug;
        PortNumber = gameCode + 7000;
    }

    /// <summary>Back to the state before Init (tests).</summary>
    internal static void Reset()
    {
        sIsDebug = false;
        PortNumber = 0;
        Host = "127.0.0.1";
    }

    public void UploadAsset(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return;
        Post(QA_ASSET_URL, new Dictionary<string, string> { ["appVersion"] = Version, ["assetPath"] = assetPath }, "upload asset failed: ");
    }

    public void UploadI18TextKey(string i18Key)
    {
        if (string.IsNullOrEmpty(i18Key)) return;
        Post(QA_I18_URL, new Dictionary<string, string> { ["i18Key"] = i18Key }, "upload i18 key: ");
    }

    private static void Post(string url, Dictionary<string, string> fields, string failurePrefix)
    {
        // A reference kept from before the switch-off must not post either.
        if (!sIsDebug) return;
        Interlocked.Increment(ref sInFlight);
        Task.Run(async () =>
        {
            string? error = null;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
                // The answer's body is never read.
                using var response = await sHttp.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                error = e.Message;
            }
            // Completion belongs to the main thread, where the reporter is used.
            PlayerLoop.Post(() => Complete(error, failurePrefix));
        }).Forget();
    }

    private static void Complete(string? error, string failurePrefix)
    {
        Interlocked.Decrement(ref sInFlight);
        if (error == null) return;
        Debug.LogError(failurePrefix + error);
        sIsDebug = false;
    }
}
