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
/// power cut during it can leave: every file decodes, the index lists no mail without its record, and the next
/// sync completes with every mail of the server.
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
        using (var recording = new RecordingFileOperations(MailRoot))
        {
            InitAndSync();
            Assert.True(PumpUntil(() => MailCacheManager.LoadAllBoxMailIDList().Count == 300));
            Flush();
            Client.DeInit();
            Assert.True(MailCacheManager.WaitForWriter(TimeSpan.FromSeconds(10)));
            states = CrashStates.Explore(recording);
            folders = recording.Folders();
        }

        var violations = new List<string>();
        foreach (var state in states)
            if (Violation(state) is { } v) violations.Add(state + ": " + v);
        Assert.True(violations.Count == 0, violations.Count + " states break the cache, e.g. " + string.Join("; ", violations.Take(3)));

        // The next sync, on a seeded sample of the states: it completes and every mail is cached with its record.
        var random = new Random(7);
        foreach (var state in states.OrderBy(_ => random.Next()).Take(6).Append(states[0]).Append(states[^1]))
        {
            state.WriteTo(MailRoot, folders);
            MailCacheManager.ForgetCache();
            var r = InitAndSync();
            Assert.True(PumpUntil(() => MailCacheManager.LoadAllBoxMailIDList().Count == 300), state + ": the next sync did not complete");
            var ids = MailCacheManager.LoadAllBoxMailIDList();
            Assert.Equal(300, MailCacheManager.LoadMails(ids, 1).Count);
            Flush();
            Client.DeInit();
            Assert.True(MailCacheManager.WaitForWriter(TimeSpan.FromSeconds(10)));
        }
        PowerCutFigures.Report("mail sync of 3 pages", states.Count, violations.Count);
    }

    // What a restarted cache would find wrong in a state: a file that does not decode, or an index entry whose
    // record is missing or does not decode. A mail lost with the page in flight is allowed: the sync fetches it.
    private string? Violation(CrashState state)
    {
        var decoded = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, content) in state.Files)
        {
            if (name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            if (Decode(content) is not { } value) return "the file " + name + " (" + content.Length + " bytes) does not decode";
            decoded[name] = value;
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
