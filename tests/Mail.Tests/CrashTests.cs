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

    private Process StartChild(string? killAt = null)
    {
        string token = "char-" + Guid.NewGuid().ToString("N");
        Dev.CharacterTokens[token] = true;
        string child = Path.Combine(AppContext.BaseDirectory, "Mail.CrashChild.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = false, RedirectStandardError = false, UseShellExecute = false };
        foreach (var a in new[] { child, Persistent, Server.BaseUrl, token }) info.ArgumentList.Add(a);
        if (killAt != null) info.ArgumentList.Add(killAt);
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
            var roundStart = DateTime.UtcNow;
            using var child = StartChild();
            Assert.True(SpinWait.SpinUntil(() => Sent("GET /mail/brief").Count > briefsBefore || child.HasExited, TimeSpan.FromSeconds(30)), "the child did not start syncing");
            // The kill comes once this round's writes have begun (a record in place), so however slow the machine
            // the child dies with its cache in the making, not before it wrote anything.
            Assert.True(SpinWait.SpinUntil(() => WroteSince(roundStart) || child.HasExited, TimeSpan.FromSeconds(30)), "the child wrote no record");
            Assert.False(child.HasExited, "the child ended early with code " + (child.HasExited ? child.ExitCode : 0));
            Thread.Sleep(5 * round);
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(10_000));
        }

        AssertWholeCache();

        // The next run loads the cache and completes its sync with every mail of the server.
        AssertNextSyncCompletes();
    }

    // The child kills itself at one point of its cache writes: while the temporary files are written, before and
    // after their one flush, during the renames of the records, around the index renames and the folder flushes.
    [Theory]
    [InlineData("create:1:before")]
    [InlineData("create:1:after")]
    [InlineData("create:120:after")]
    [InlineData("create:200:before")]
    [InlineData("create:299:before")]
    [InlineData("flush:1:before")]
    [InlineData("flush:1:after")]
    [InlineData("rename:1:before")]
    [InlineData("rename:1:after")]
    [InlineData("rename:60:after")]
    [InlineData("rename:150:before")]
    [InlineData("rename:299:after")]
    [InlineData("folder:1:before")]
    [InlineData("folder:1:after")]
    [InlineData("index:1:before")]
    [InlineData("index:1:after")]
    [InlineData("folder:2:before")]
    [InlineData("folder:2:after")]
    [InlineData("index:2:before")]
    [InlineData("index:2:after")]
    public void A_kill_at_any_phase_of_a_page_write_leaves_a_whole_cache(string point)
    {
        // A cache of read and unread mails the sync updates, and three pages of mails it lacks.
        MailCacheManager.Init();
        for (int i = 0; i < 50; i++) MailCacheManager.SaveMail(new MailData(Mail.Brief(Mail.Add("cached " + i))));
        MailCacheManager.SaveBoxMailIDList();
        Flush();
        MailCacheManager.DeInit();
        foreach (var m in Mail.All().Where(m => m.Id % 2 == 0)) m.Flags |= 1;
        for (int i = 0; i < 300; i++) Mail.Add("new " + i);

        using var child = StartChild(point);
        if (!child.WaitForExit(60_000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the child never reached " + point);
        }
        Assert.NotEqual(0, child.ExitCode);

        AssertWholeCache();
        AssertNextSyncCompletes();
    }

    // Whether a record (not a temporary file) was put in place in the mail folder since the given time.
    private bool WroteSince(DateTime since)
    {
        try
        {
            return Directory.Exists(MailRoot) && Directory.EnumerateFiles(MailRoot, "*", SearchOption.AllDirectories)
                .Any(f => !f.EndsWith(".tmp", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(f) >= since);
        }
        catch (IOException) { return false; } // a folder or file renamed while it is listed: look again
    }

    // Every file that exists decodes (nothing is dropped as damaged) and the index lists no mail without its record.
    private void AssertWholeCache()
    {
        var files = Directory.GetFiles(MailRoot, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
            Assert.True(MailCacheManager.DeserializeObject<object>(file) != null, "damaged: " + file);
        Assert.Equal(files.Count, Directory.GetFiles(MailRoot, "*", SearchOption.AllDirectories).Count(f => !f.EndsWith(".tmp", StringComparison.Ordinal)));
        string character = Path.Combine(MailRoot, "character_" + CharacterId);
        var index = MailCacheManager.DeserializeObject<Dictionary<int, List<BoxMailEntry>>>(Path.Combine(character, MailCacheManager.MailBoxCacheKey));
        foreach (var (box, entries) in index ?? new())
            foreach (var e in entries)
                Assert.True(MailCacheManager.DeserializeObject<MailData>(Path.Combine(character, "box_" + box, MailCacheManager.MailFileName(e.MailId))) != null, "listed without its record: " + e.MailId);
    }

    private void AssertNextSyncCompletes()
    {
        var r = InitAndSync();
        Assert.True(PumpUntil(() => MailCacheManager.LoadAllBoxMailIDList().Count == Mail.All().Count, 20));
        var index = MailCacheManager.LoadAllBoxMailIDList();
        Assert.Equal(index.Count, index.Distinct().Count());
        Assert.Equal(index.Count, MailCacheManager.LoadMails(index, 1).Count);
    }
}
