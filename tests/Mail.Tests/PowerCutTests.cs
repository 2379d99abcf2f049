using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using ORV;
using PowerCut;

namespace Mail.Tests;

/// <summary>
/// A first sync of three brief pages recorded through the file layer, and the mail cache on every disk state a
/// power cut during it can leave: every index file decodes, the index lists no mail without its record, a record
/// that does not decode is one no index lists and the disk did not hold before, and the next sync completes with
/// every mail of the server, every file then decoding.
/// </summary>
[Collection("mail")]
public sealed class PowerCutTests : MailTestBase
{
    public PowerCutTests(DevServerFixture fixture) : base(fixture.Server) { }

    private string CharacterFolder => "character_" + CharacterId;

    [Fact]
    public void A_sync_of_three_pages_leaves_a_whole_cache_on_every_power_cut_state()
    {
        for (int i = 0; i < 300; i++) Mail.Add("mail " + i, flags: i % 3 == 0 ? 1 | 8 : 0, hasAttachment: i % 3 == 0 ? 0 : 1);
        List<CrashState> states;
        List<string> folders;
        HashSet<string> before;
        using (var recording = new RecordingFileOperations(MailRoot))
        {
            before = new HashSet<string>(recording.Initial.Keys, StringComparer.Ordinal);
            InitAndSync();
            PumpUntil("the sync of the 300 mails", () => MailCacheManager.LoadAllBoxMailIDList().Count == 300, MailProgress);
            Flush();
            Client.DeInit();
            WriterEnded();
            states = CrashStates.Explore(recording);
            folders = recording.Folders();
        }

        var violations = new List<string>();
        foreach (var state in states)
            if (Violation(state, before) is { } v) violations.Add(state + ": " + v);
        Assert.True(violations.Count == 0, violations.Count + " states break the cache, e.g. " + string.Join("; ", violations.Take(3)));

        // The next sync, on a seeded sample of the states: it completes and every mail is cached with its record.
        var random = new Random(7);
        foreach (var state in states.OrderBy(_ => random.Next()).Take(6).Append(states[0]).Append(states[^1]))
        {
            state.WriteTo(MailRoot, folders);
            MailCacheManager.ForgetCache();
            var r = InitAndSync();
            PumpUntil(state + ": the next sync", () => MailCacheManager.LoadAllBoxMailIDList().Count == 300, MailProgress);
            var ids = MailCacheManager.LoadAllBoxMailIDList();
            Assert.Equal(300, MailCacheManager.LoadMails(ids, 1).Count);
            Flush();
            // A record the cut left torn was fetched again and written over.
            foreach (string file in Directory.GetFiles(MailRoot, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)))
                Assert.True(Decode(File.ReadAllBytes(file)) != null, state + ": after the next sync " + file + " does not decode");
            Client.DeInit();
            WriterEnded();
        }
        PowerCutFigures.Report("mail sync of 3 pages", states.Count, violations.Count);
    }

    // What a restarted cache would find wrong in a state: an index file or a record the disk held before that does
    // not decode, or an index entry whose record is missing or does not decode. A mail lost with the page in flight
    // is allowed, and so is its record torn when it was new (written under its own name, flushed with its page):
    // no index lists it, it reads as not cached, and the sync fetches it again.
    private string? Violation(CrashState state, HashSet<string> before)
    {
        var decoded = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, content) in state.Files)
        {
            if (name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            if (Decode(content) is { } value) decoded[name] = value;
            else if (!IsNewRecord(name, before)) return "the file " + name + " (" + content.Length + " bytes) does not decode";
        }
        if (decoded.GetValueOrDefault(CharacterFolder + "/" + MailCacheManager.MailBoxCacheKey) is Dictionary<int, List<BoxMailEntry>> index)
        {
            foreach (var (box, entries) in index)
                foreach (var e in entries)
                {
                    string record = CharacterFolder + "/box_" + box.ToString(CultureInfo.InvariantCulture) + "/" + MailCacheManager.MailFileName(e.MailId);
                    if (decoded.GetValueOrDefault(record) is not MailData) return "the index lists mail " + e.MailId + " without its record";
                }
        }
        return null;
    }

    private static bool IsNewRecord(string name, HashSet<string> before) =>
        Path.GetFileName(name).StartsWith("mail_", StringComparison.Ordinal) && Path.GetFileName(name) != MailCacheManager.MailIDListCacheKey && !before.Contains(name);

    private static object? Decode(byte[] content)
    {
        try
        {
            return MailCacheCodec.Decode(MailCacheManager.Decrypt(content));
        }
        catch (Exception e) when (e is CryptographicException or InvalidDataException)
        {
            return null;
        }
    }
}
