/*
 * Runs three kinds of login with full logging on and checks that no credential appears in what was
 * logged or uploaded. A web login, an anonymous login and a phone login go through the development
 * server in turn, each leaving known or captured secrets behind. The log cache is then flushed,
 * and console lines, log files, uploads and batch records are joined into one text. The text must
 * contain two expected log lines and none of the secrets.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using System.Web;
using ORV;
using ORV.Login;
using ORV.OAuth.Browser;
using ORV.OAuth.Clients;
using ORV.OAuth.OAuth2;
using ORV.Utils;
using Code = ORV.SDKAuth.AuthV3CallbackCode;

namespace Login.Tests;

public sealed class SecretScanTests : LoginTestBase
{
    public SecretScanTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Called once the task has completed, so it does not block; a failed task rethrows its own
    /// exception instead of an AggregateException.
    /// </summary>
    private static T Finished<T>(Task<T> task) => task.GetAwaiter().GetResult();

    [Fact]
    public void Logins_leave_no_secret_code_or_token_in_logs_or_event_records()
    {
        var console = new List<string>();
        // The event can be raised from any thread, so both the listener and the later read lock
        // the list.
        Engine.LogCallback listener = (condition, _, _) => { lock (console) console.Add(condition); };
        Engine.Debug.MessageReceivedThreaded += listener;
        try
        {
            LogUtil.SetInternalLogEnable(true);
            LogUtil.SetCollectLogEnable(true);
            StartSdk();
            AMLoginProxy.BootstrapInit();
            PhoneLoginProxy.BootstrapInit();

            // Web login with a confidential client.
            Providers.ClientSecret = "fixture-client-secret-4471";
            // Sends the account, token and API calls to the local server, so the whole exchange
            // runs without the real provider.
            OAuthProviderSettings.GoogleAccountsHost = OAuthProviderSettings.GoogleTokenHost = OAuthProviderSettings.GoogleApiHost = Server.BaseUrl + "/google";
            // Plays the browser: the login URL is fetched in the background, and HttpClient
            // follows the redirects that carry the code back.
            Engine.Application.UrlOpener = url => Task.Run(async () => { using var client = new HttpClient(); await client.GetAsync(url); });
            using var session = new AuthenticationSession(new GoogleAuth(new AuthorizationCodeFlow.Configuration
            {
                clientId = Providers.ClientId, clientSecret = Providers.ClientSecret, scope = "openid email profile", redirectUri = Server.BaseUrl + "/facebook/js/redirect",
            }), new StandaloneBrowser(), "orvgame://login");
            var login = session.AuthenticateAsync(CancellationToken.None);
            Assert.True(PumpUntil(() => login.IsCompleted, 15));
            var token = Finished(login);
            // The authorization code is not part of the login result, so it is taken from the last
            // redirect request the server saw.
            string code = HttpUtility.ParseQueryString(Server.Requests.Snapshot().Last(r => r.Path == "/facebook/js/redirect").Query)["code"]!;

            // Anonymous account, then a phone login on top of it.
            var answers = new Answers();
            SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Anonymous, Account = "guest-s", Password = "fixture-guest-pass-9911", Udid = "udid-s" }, answers.Callback, true);
            Assert.True(PumpUntil(() => answers.Count > 0));
            Assert.Equal(Code.AUTH_SUCCESS, answers.Single.Code);
            var phone = new SDKAuthInitparameter { Platform = Platform.Phone, Phone = "13900000000", Code = "246810", InitSuccess = true };
            SDKAuthImplement.Instance.RecordInitParameter(Platform.Phone, phone);
            // Makes the server return a known phone password, so a value that arrives in a
            // response can be searched for as well as those the test sends.
            Auth.Scenarios["/auth2/sms/verify/verification/code"] = new DevServer.Account.AccountDevState.Scenario(200, new Dictionary<string, object?> { ["phone_password"] = "fixture-phone-pass-3355" });
            ResultCode? phoneAnswer = null;
            SDKLogin.Login(Platform.Phone, (c, _, _) => phoneAnswer = c, false, "");
            Assert.True(PumpUntil(() => phoneAnswer != null));
            Assert.Equal(ResultCode.OK, phoneAnswer);
            // Gives work still queued after the phone answer time to write its log lines before
            // the flush.
            Host.Step(10, 0.1);

            var flush = LogCache.Instance.Flush();
            // The file is read only after the flush has completed; lines still in memory would
            // otherwise be missed by the scan.
            Assert.True(PumpUntil(() => flush.IsCompleted));
            string logFile = File.ReadAllText(LogCache.Instance.CurrentPath);
            string batchFile = File.Exists(GlobalUtil.sLogInfoPath) ? File.ReadAllText(GlobalUtil.sLogInfoPath) : "";
            string everything;
            lock (console) everything = string.Join("\n", console) + logFile + batchFile + string.Join("\n", Dev.LogUploads) + string.Join("\n", Dev.BatchRecords);
            // Shows that the capture really covers the web and phone logins. Without these two
            // checks an empty log would pass the search below.
            Assert.Contains("Exchanging authorization code", everything);
            Assert.Contains("Phone Login...succeed", everything);
            foreach (var secret in new[]
            {
                Providers.ClientSecret, code, token.accessToken, token.refreshToken!, token.idToken!,
                "fixture-guest-pass-9911", "fixture-phone-pass-3355", "246810", V3SDKManager.Instance.AccountToken, V3SDKManager.Instance.RefreshToken,
            })
            {
                // A missing value means the flow did not produce that secret, so it fails here
                // under its own check instead of being searched for.
                Assert.False(string.IsNullOrEmpty(secret));
                Assert.DoesNotContain(secret, everything);
            }
        }
        finally
        {
            // The event outlives the test, so the listener must be removed even after a failure.
            Engine.Debug.MessageReceivedThreaded -= listener;
        }
    }
}
