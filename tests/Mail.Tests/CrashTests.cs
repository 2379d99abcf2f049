using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using ORV;
using Tests.Shared;

namespace Mail.Tests;

/// <summary>A client process killed in the middle of its sync leaves a cache that loads without damage.</summary>
[Collection("mail")]
public sealed class CrashTests : MailTestBase
{
    public CrashTests(DevServerFixture fixture) : base(fixture.Server) { }

    /// <summary>The child client; disposing it kills it if it still runs, however the test ends.</summary>
    private ChildProcess StartChild(string? killAt = null)
    {
        string token = "char-" + Guid.NewGuid().ToString("N");
        Dev.CharacterTokens[token] = true;
        string child = Path.Combine(AppContext.BaseDirectory, "Mail.CrashChild.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { child, Persistent, Server.BaseUrl, token }) info.ArgumentList.Add(a);
        if (killAt != null) info.ArgumentList.Add(killAt);
        return ChildProcess.Start(info);
    }

    /// <summary>What shows the child alive: its lines, the DevServer's requests and the records it writes.</summary>
    private (int, int, int) ChildProgress(ChildProcess child) => (child.Lines, Mail.Received.Count, Records());

    private int Records()
    {
        try { return Directory.Exists(MailRoot) ? Directory.EnumerateFiles(MailRoot, "*", SearchOption.AllDirectories).Count() : 0; }
        catch (IOException) { return -1; } // a folder renamed while it is listed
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
            Until.Progress("round " + round + ": the child's first brief request", () => Sent("GET /mail/brief").Count > briefsBefore || child.HasExited, () => ChildProgress(child));
            // The kill comes once this round's writes have begun (a record in place), so however slow the machine
            // the child dies with its cache in the making, not before it wrote anything.
            Until.Progress("round " + round + ": the child's first record", () => WroteSince(roundStart) || child.HasExited, () => ChildProgress(child));
            Assert.False(child.HasExited, "the child ended early with code " + (child.HasExited ? child.ExitCode : 0) + ": " + child.Error);
            Thread.Sleep(5 * round); // a later moment of its writes each round, not an order
            child.Kill();
            Assert.True(child.HasExited, "the killed child is still running");
        }

        AssertWholeCache(new HashSet<long>());

        // The next run loads the cache and completes its sync with every mail of the server.
        AssertNextSyncCompletes();
    }

    // The child kills itself at one point of its cache writes: while the new records and the temporary files are
    // written, before and after their one flush, during the renames of the changed records, around the index renames
    // and the folder flushes.
    [Theory]
    [InlineData("create:1:before")]
    [InlineData("create:1:after")]
    [InlineData("create:60:after")]
    [InlineData("create:120:after")]
    [InlineData("create:200:before")]
    [InlineData("create:299:before")]
    [InlineData("flush:1:before")]
    [InlineData("flush:1:after")]
    [InlineData("rename:1:before")]
    [InlineData("rename:1:after")]
    [InlineData("rename:10:after")]
    [InlineData("rename:20:before")]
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
        var cached = new HashSet<long>();
        for (int i = 0; i < 50; i++)
        {
            var mail = Mail.Add("cached " + i);
            cached.Add(mail.Id);
            MailCacheManager.SaveMail(new MailData(Mail.Brief(mail)));
        }
        MailCacheManager.SaveBoxMailIDList();
        Flush();
        MailCacheManager.DeInit();
        foreach (var m in Mail.All().Where(m => m.Id % 2 == 0)) m.Flags |= 1;
        for (int i = 0; i < 300; i++) Mail.Add("new " + i);

        using var child = StartChild(point);
        // Until its first record the child shows life by its requests (its start, its sync), from then on by its
        // writes: a child that wrote everything without reaching the point polls on, and stalls the wait.
        child.WaitForExit("the child's kill at " + point, () => Records() is var records && records != 0 ? records : -Server.Requests.Snapshot().Count);
        Assert.NotEqual(0, child.ExitCode);

        AssertWholeCache(cached);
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

    // Every index file and every record of a mail cached before decodes, and the index lists no mail without its
    // record. A record that does not decode is one the child was writing under its own name when it died: new, so
    // no index lists it, and the next sync fetches it again.
    private void AssertWholeCache(HashSet<long> cachedBefore)
    {
        var files = Directory.GetFiles(MailRoot, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(files);
        string character = Path.Combine(MailRoot, "character_" + CharacterId);
        var index = Decode(Path.Combine(character, MailCacheManager.MailBoxCacheKey)) as Dictionary<int, List<BoxMailEntry>>;
        var listed = new HashSet<string>((index ?? new()).SelectMany(p => p.Value.Select(e => Path.Combine(character, "box_" + p.Key, MailCacheManager.MailFileName(e.MailId)))));
        foreach (var file in files)
        {
            if (Decode(file) != null) continue;
            string name = Path.GetFileName(file);
            bool newRecord = name.StartsWith("mail_", StringComparison.Ordinal) && name != MailCacheManager.MailIDListCacheKey
                && long.TryParse(name["mail_".Length..], out long id) && !cachedBefore.Contains(id) && !listed.Contains(file);
            Assert.True(newRecord, "damaged: " + file);
        }
        foreach (string record in listed)
            Assert.True(Decode(record) is MailData, "listed without its record: " + record);
    }

    // A file's value, or null for one that is missing or does not decode (left where it is).
    private static object? Decode(string file)
    {
        try
        {
            return MailCacheCodec.Decode(MailCacheManager.Decrypt(File.ReadAllBytes(file)));
        }
        catch (Exception e) when (e is IOException or System.Security.Cryptography.CryptographicException or InvalidDataException)
        {
            return null;
        }
    }

    private void AssertNextSyncCompletes()
    {
        var r = InitAndSync();
        PumpUntil("every mail of the server in the cache", () => MailCacheManager.LoadAllBoxMailIDList().Count == Mail.All().Count, MailProgress);
        var index = MailCacheManager.LoadAllBoxMailIDList();
        Assert.Equal(index.Count, index.Distinct().Count());
        Assert.Equal(index.Count, MailCacheManager.LoadMails(index, 1).Count);
        // A record the kill left torn was fetched again and written over.
        Flush();
        foreach (string file in Directory.GetFiles(MailRoot, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)))
            Assert.True(Decode(file) != null, "after the next sync " + file + " does not decode");
    }
}
