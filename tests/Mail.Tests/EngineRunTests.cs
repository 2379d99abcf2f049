/*
 * Syncs, shuts down and restarts the mail client three times on one data folder, adding one mail
 * per run, and expects the same five measurements from each run.
 */
using System.Collections.Generic;
using System.Linq;
using ORV;

namespace Mail.Tests;

/// <summary>The mail client behaves the same in each of three engine runs in one process on one data folder.</summary>
[Collection("mail")]
public sealed class EngineRunTests : MailTestBase
{
    public EngineRunTests(DevServerFixture fixture) : base(fixture.Server) { }

    [Fact]
    public void Each_run_syncs_with_a_fresh_client_and_cache_and_fetches_only_the_mails_it_has_not_cached()
    {
        var seen = new List<(int Briefs, int Cached, int Synced, bool NewClient, bool DefaultKey)>();
        SDKMailImplement? previous = null;
        for (int run = 0; run < 3; run++)
        {
            if (run > 0) RestartEngine();
            bool defaultKey = MailSettings.CacheKey == MailSettings.DefaultCacheKey;
            int briefsBefore = Sent("GET /mail/brief").Count;
            Mail.Add("mail of run " + run);
            var r = InitAndSync();
            PumpUntil("run " + run + "'s sync", () => MailCacheManager.LoadAllBoxMailIDList().Count == run + 1, MailProgress);
            Flush();
            // Subtracting makes runs comparable: in run 2 the cache holds 3 ids, and 3 - 2 gives
            // 1, as in run 0.
            seen.Add((Sent("GET /mail/brief").Count - briefsBefore, MailCacheManager.LoadAllBoxMailIDList().Count - run, r.SyncCount,
                !ReferenceEquals(previous, Client), defaultKey));
            previous = Client;
            Client.DeInit();
            WriterEnded();
            // Set after the writer has ended, so no queued file gets this key; the restart must
            // bring the default back. The slice covers the last literal alone: 3 + 1 + 12 = 16
            // characters.
            MailSettings.CacheKey = "Run" + run + "KeyAbcdefghijk"[..12];
        }
        var same = (1, 1, 1, true, true);
        Assert.Equal(new[] { same, same, same }, seen);
    }
}
