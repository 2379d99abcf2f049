using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using ORV;

namespace Mail.Tests;

/// <summary>A client process killed in the middle of its sync leaves a cache that loads without damage.</summary>
[Collection("mail")]
public sealed class CrashTests : MailTestBase
{
    public CrashTests(DevServerFixture fixture) : base(fixture.Server) { }

    private Process StartChild()
    {
        string token = "char-" + Guid.NewGuid().ToString("N");
        Dev.CharacterTokens[token] = true;
        string child = Path.Combine(AppContext.BaseDirectory, "Mail.CrashChild.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = false, RedirectStandardError = false, UseShellExecute = false };
        foreach (var a in new[] { child, Persistent, Server.BaseUrl, token }) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public void Killing_the_process_during_a_sync_five_times_leaves_nothing_corrupted()
    {
        int added = 0;
        for (int round = 1; round <= 5; round++)
        {
            // Each round brings mails the cache lacks and status changes, so the child writes while it dies.
            for (int i = 0; i < 300; i++) Mail.Add("round " + round + " mail " + added++);
            foreach (var m in Mail.All().Where(m => m.Id % 3 == round % 3)) m.Flags |= 1;
            int briefsBefore = Sent("GET /mail/brief").Count;
            using var child = StartChild();
            Assert.True(SpinWait.SpinUntil(() => Sent("GET /mail/brief").Count > briefsBefore || child.HasExited, TimeSpan.FromSeconds(30)), "the child did not start syncing");
            Assert.False(child.HasExited, "the child ended early with code " + (child.HasExited ? child.ExitCode : 0));
            Thread.Sleep(5 * round);
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(10_000));
        }

        // Every file that exists decodes; nothing is dropped as damaged.
        var files = Directory.GetFiles(MailRoot, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
            Assert.True(MailCacheManager.DeserializeObject<object>(file) != null, "damaged: " + file);
        Assert.Equal(files.Count, Directory.GetFiles(MailRoot, "*", SearchOption.AllDirectories).Count(f => !f.EndsWith(".tmp", StringComparison.Ordinal)));

        // The next run loads the cache and completes its sync with every mail of the server.
        var r = InitAndSync();
        Assert.True(PumpUntil(() => MailCacheManager.LoadAllBoxMailIDList().Count == Mail.All().Count, 20));
        var index = MailCacheManager.LoadAllBoxMailIDList();
        Assert.Equal(index.Count, index.Distinct().Count());
        Assert.Equal(index.Count, MailCacheManager.LoadMails(index, 1).Count);
    }
}
