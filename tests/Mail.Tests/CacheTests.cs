/*
 * Checks the mail cache from saved record to file bytes and back, through the static
 * MailCacheManager and MailCacheCodec. A typical test builds mails with Record, hands them to the
 * manager, which queues the file writes, and calls Flush before it looks at the disk. Files are
 * found with BoxFile and opened with Decrypt, so their layout and encryption are checked apart
 * from the manager's own reading. The manager keeps its state in memory between calls, so a test
 * that wants the disk copy calls DeInit first and then loads again. Damaged files, box order,
 * paging, flags, moves and a change of character are covered in the same way.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using ORV;

namespace Mail.Tests;

/// <summary>The disk cache on real files under the engine's persistent-data folder.</summary>
[Collection("mail")]
public sealed class CacheTests : MailTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so Init runs before each of
    /// them. A test that needs the writer stopped must call DeInit itself.
    /// </summary>
    public CacheTests(DevServerFixture fixture) : base(fixture.Server) => MailCacheManager.Init();

    /// <summary>
    /// The id also goes into the brief and the subject, so a decoded record can be matched to the
    /// mail it came from. The defaults give flags 0 and an attachment value of 1, which the status
    /// and unread tests depend on.
    /// </summary>
    private static MailData Record(long id, int box, double created, int flags = 0, int hasAttachment = 1) =>
        new(new Dictionary<string, object?>())
        {
            Brief = "brief " + id,
            HasAttachment = hasAttachment,
            Base = new MailData.MailBase { MailId = id, BoxId = box, CreateTime = created, Flags = flags, Head = new MailData.MailBase.MailHead { Subject = "s" + id } },
        };

    /// <summary>
    /// The character goes into the folder name as given, so this fits only ids that need no
    /// encoding, such as c77.
    /// </summary>
    private string BoxFile(string character, int box, long id) => Path.Combine(MailRoot, "character_" + character, "box_" + box, "mail_" + id);

    /// <summary>
    /// Works from the default key and a fixed vector instead of calling the manager, so a change to
    /// how files are encrypted fails here even if the manager can still read its own output.
    /// </summary>
    private static byte[] Decrypt(string path)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(MailSettings.DefaultCacheKey);
        // The vector is 16 zero bytes, one AES block. PKCS7 padding is removed here, so the result
        // is exactly what the codec encoded.
        return aes.DecryptCbc(File.ReadAllBytes(path), new byte[16], PaddingMode.PKCS7);
    }

    [Fact]
    public void Files_lie_per_character_and_box_and_decrypt_with_the_key_and_a_zero_vector()
    {
        var mail = Record(42, 3, 1.5);
        // An empty body beside an unset attachment shows that the file keeps "" and null apart.
        mail.Body = "";
        MailCacheManager.SaveMail(mail);
        MailCacheManager.SaveBoxMailIDList();
        MailCacheManager.SaveMailIDList(new List<long> { 42 });
        Flush();
        string file = BoxFile("c77", 3, 42);
        Assert.True(File.Exists(file));
        // PKCS7 fills the last block up, so an encrypted file is a whole number of 16-byte blocks.
        Assert.Equal(0, new FileInfo(file).Length % 16);
        var back = (MailData)MailCacheCodec.Decode(Decrypt(file));
        Assert.Equal((42L, 3, 1.5, "s42", "", (string?)null), (back.MailId, back.BoxId, back.Base!.CreateTime, back.Base.Head!.Subject, back.Body, back.Attachment));
        Assert.True(File.Exists(Path.Combine(MailRoot, "character_c77", "mail_id_list")));
        Assert.True(File.Exists(Path.Combine(MailRoot, "character_c77", "box_mail_id_list")));
        // Writes may pass through temporary files; none may be left once the queue has been
        // written.
        Assert.Empty(Directory.GetFiles(MailRoot, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Dots, slashes and backslashes become %2E, %2F and %5C, so "../../etc" turns into one folder
    /// name and not a path. An empty id still gets a folder, the bare prefix.
    /// </summary>
    [Theory]
    [InlineData("", "character_")]
    [InlineData("../../etc", "character_%2E%2E%2F%2E%2E%2Fetc")]
    [InlineData("a/b\\c", "character_a%2Fb%5Cc")]
    public void Character_folders_are_encoded_and_stay_inside_the_mail_folder(string characterId, string folder)
    {
        V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = characterId };
        MailCacheManager.SaveMailIDList(new List<long> { 1 });
        Flush();
        Assert.True(File.Exists(Path.Combine(MailRoot, folder, "mail_id_list")));
        // Counts the folders directly under the mail folder, so it also needs that folder to hold
        // no other character's data when the test starts.
        Assert.Single(Directory.GetDirectories(MailRoot));
    }

    [Fact]
    public void Every_value_survives_the_round_trip_bit_for_bit()
    {
        var mail = Record(7, 1, double.NaN);
        // Negative zero equals zero in a comparison, so only the sign check below can tell whether
        // the bits survived.
        mail.Base!.ExpireAfter = -0.0;
        mail.Base.GroupId = null;
        mail.Extdata = "";
        var back = (MailData)MailCacheCodec.Decode(MailCacheCodec.Encode(mail));
        Assert.True(double.IsNaN(back.Base!.CreateTime));
        Assert.True(double.IsNegative(back.Base.ExpireAfter));
        Assert.Null(back.Base.GroupId);
        Assert.Equal("", back.Extdata);
        // A record without its Base part must decode with Base still null, not with an empty one.
        var noBase = (MailData)MailCacheCodec.Decode(MailCacheCodec.Encode(new MailData(new InnerBriefInfo())));
        Assert.Null(noBase.Base);
        var index = new Dictionary<int, List<BoxMailEntry>> { [3] = new() { new(7, 1.25, 9, 2) }, [4] = new() };
        var indexBack = (Dictionary<int, List<BoxMailEntry>>)MailCacheCodec.Decode(MailCacheCodec.Encode(index));
        Assert.Equal(index[3], indexBack[3]);
        Assert.Empty(indexBack[4]);
    }

    /// <summary>
    /// Each row fails at a different stage: no bytes at all, 17 bytes that are one more than an AES
    /// block, and 64 bytes that are four whole blocks, so the length alone does not give them away.
    /// The contents are computed, so each run sees the same bytes.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles()
    {
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "17 bytes", Enumerable.Range(0, 17).Select(i => (byte)i).ToArray() };
        yield return new object[] { "random blocks", Enumerable.Range(0, 64).Select(i => (byte)(i * 7)).ToArray() };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_reads_as_nothing_and_is_deleted(string name, byte[] content)
    {
        string path = Path.Combine(Persistent, "damaged-" + name.Replace(' ', '-'));
        Directory.CreateDirectory(Persistent);
        File.WriteAllBytes(path, content);
        Assert.Null(MailCacheManager.DeserializeObject<MailData>(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_file_of_the_wrong_kind_or_with_a_bad_count_is_deleted()
    {
        MailCacheManager.SaveMailIDList(new List<long> { 1, 2 });
        Flush();
        string ids = Path.Combine(MailRoot, "character_c77", "mail_id_list");
        // The file itself is sound but holds a list of ids. Asking for a box index makes the type
        // mismatch count as damage, so the result is null and the file goes.
        Assert.Null(MailCacheManager.DeserializeObject<Dictionary<int, List<BoxMailEntry>>>(ids));
        Assert.False(File.Exists(ids));

        // A count far beyond the bytes that follow, with a matching checksum, is refused before allocating.
        byte[] plain = MailCacheCodec.Encode(new List<long> { 1 });
        // The count of the list starts at byte 9, after the head.
        BitConverter.GetBytes(int.MaxValue).CopyTo(plain, 9);
        // The last four bytes hold a CRC-32 of what lies between the 9-byte head and themselves,
        // hence Length - 13. Without renewing it the checksum would fail first and the count check
        // would not be reached.
        BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(plain.AsSpan(9, plain.Length - 13))).CopyTo(plain, plain.Length - 4);
        Assert.Throws<InvalidDataException>(() => MailCacheCodec.Decode(plain));
    }

    [Fact]
    public void A_missing_file_reads_as_nothing_and_nothing_is_deleted()
    {
        Assert.Null(MailCacheManager.DeserializeObject<List<long>>(Path.Combine(Persistent, "nothing-here")));
    }

    /// <summary>
    /// Encoded bytes written without encryption load as they are, and unlike a damaged file this
    /// one stays on disk.
    /// </summary>
    [Fact]
    public void A_plain_unencrypted_file_is_still_read()
    {
        string path = Path.Combine(Persistent, "plain");
        Directory.CreateDirectory(Persistent);
        File.WriteAllBytes(path, MailCacheCodec.Encode(Record(5, 1, 2)));
        Assert.Equal(5, MailCacheManager.DeserializeObject<MailData>(path)!.MailId);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_file_written_under_another_key_is_dropped()
    {
        MailCacheManager.SaveMailIDList(new List<long> { 1 });
        Flush();
        MailSettings.CacheKey = "Zz9Yy8Xx7Ww6Vv5U";
        // Drops the ids held in memory, so the load below has to read the file with the new key.
        MailCacheManager.DeInit();
        Assert.Empty(MailCacheManager.LoadMailIDList());
        Assert.False(File.Exists(Path.Combine(MailRoot, "character_c77", "mail_id_list")));
    }

    /// <summary>
    /// The writer is stopped first, so the five saves stay in the queue and can be counted. Init is
    /// called twice and DeInit once, which shows that starts are not counted: one DeInit ends the
    /// writer, but only after the queue is on disk.
    /// </summary>
    [Fact]
    public void DeInit_writes_every_queued_task_then_ends_the_writer()
    {
        MailCacheManager.DeInit();
        Assert.True(MailCacheManager.WaitForWriter(TimeSpan.FromSeconds(10)));
        for (int i = 1; i <= 5; i++) MailCacheManager.SaveMail(Record(i, 1, i));
        Assert.Equal(5, MailCacheManager.PendingWrites);
        MailCacheManager.Init();
        MailCacheManager.Init();
        MailCacheManager.DeInit();
        Assert.True(MailCacheManager.WaitForWriter(TimeSpan.FromSeconds(10)));
        Assert.False(MailCacheManager.WriterAlive);
        for (int i = 1; i <= 5; i++) Assert.True(File.Exists(BoxFile("c77", 1, i)));
    }

    /// <summary>
    /// Both writes go to the same path, so their order in the queue decides what remains.
    /// </summary>
    [Fact]
    public void Two_writes_of_one_path_leave_the_second()
    {
        var mail = Record(8, 1, 1);
        MailCacheManager.SaveMail(mail);
        mail.Brief = "second";
        MailCacheManager.UpdateMail(mail);
        Flush();
        Assert.Equal("second", ((MailData)MailCacheCodec.Decode(Decrypt(BoxFile("c77", 1, 8)))).Brief);
    }

    /// <summary>
    /// The rows fit this rule: a mail drops out once flag bit 1 is set together with either bit 8
    /// or an attachment value of 1 or 3. So flags 1 with attachment 2 is listed, while flags 9 with
    /// attachment 2 is not.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 2, true)]
    [InlineData(8, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 3, false)]
    [InlineData(9, 0, false)]
    [InlineData(9, 2, false)]
    public void The_status_rule_lists_mails_that_may_still_change(int flags, int hasAttachment, bool listed)
    {
        MailCacheManager.SaveMail(Record(1, 1, 1, flags, hasAttachment));
        Assert.Equal(listed, MailCacheManager.GetMailIdsWithNeedUpdateStatus().Contains(1));
    }

    /// <summary>
    /// Mail 3 with a page of 2 gives 4 and 5, and a page is cut short at the end of the box. An id
    /// the box lacks, such as 99, starts from the top.
    /// </summary>
    [Theory]
    [InlineData(3L, 2, "4,5")]
    [InlineData(4L, 5, "5")]
    [InlineData(5L, 2, "")]
    [InlineData(99L, 3, "1,2,3")]
    [InlineData(1L, 0, "")]
    public void Paging_starts_after_the_mail_the_caller_has(long start, int page, string expected)
    {
        // Times fall as ids rise, 9 for mail 1 down to 5 for mail 5, so newest first is also 1 to
        // 5.
        for (int i = 1; i <= 5; i++) MailCacheManager.SaveMail(Record(i, 1, 10 - i));
        MailCacheManager.SaveBoxMailIDList();
        Assert.Equal(expected, string.Join(",", MailCacheManager.GetMailIDListWith(1, start, page)));
        // An empty page comes back from LoadMails as null, not as an empty list.
        if (expected.Length == 0) Assert.Null(MailCacheManager.LoadMails(1, start, page));
    }

    /// <summary>
    /// The index is written directly while the manager is shut down, because the load has to meet a
    /// file with repeats. Mail 7 appears with flags 0 and then 1; the first entry wins, so 0 is
    /// expected.
    /// </summary>
    [Fact]
    public void Repeated_ids_of_an_index_file_are_dropped_on_load()
    {
        MailCacheManager.DeInit();
        string path = MailCacheManager.GetCachingDataPath(MailCacheManager.MailBoxCacheKey, true);
        MailCacheManager.SerializeObject(new Dictionary<int, List<BoxMailEntry>> { [3] = new() { new(7, 3, 0, 1), new(7, 2, 1, 1), new(8, 1, 0, 1) } }, path);
        Assert.Equal(new long[] { 7, 8 }, MailCacheManager.LoadAllBoxMailIDList());
        Assert.Equal(0, MailCacheManager.LoadBoxMailIDList()[3][0].Flags);
    }

    [Fact]
    public void A_mail_whose_file_is_gone_leaves_its_box_and_its_brief_is_fetched_again()
    {
        // The server needs the same ids, or it would have no brief to give for the missing mail.
        Mail.Add("one", id: 1); Mail.Add("two", id: 2); Mail.Add("three", id: 3);
        for (int i = 1; i <= 3; i++) MailCacheManager.SaveMail(Record(i, 1, i));
        MailCacheManager.SaveBoxMailIDList();
        Flush();
        MailCacheManager.DeInit();
        // The index on disk still lists mail 2, so after Init the manager finds the gap only when
        // it tries to load the record.
        File.Delete(BoxFile("c77", 1, 2));
        MailCacheManager.Init();
        var got = MailCacheManager.LoadMails(new List<long> { 1, 2, 3 }, 1);
        Assert.Equal(new long[] { 1, 3 }, got.Select(m => m.MailId));
        Assert.True(PumpUntil(() => MailCacheManager.GetBoxID(2) == 1), "the brief of the missing mail was not fetched");
        // One request, for the missing id alone; mails 1 and 3 are not asked for again.
        Assert.Equal("2", Assert.Single(Sent("GET /mail/brief")).Parameters["nmids"]);
    }

    /// <summary>
    /// In the first row times 3 and 3 belong to mails 3 and 4, which keep that order, then come 2
    /// and 1, and the two NaN mails 2 and 5 close the list. Zero and negative zero count as equal.
    /// A sort that does not keep ties in order could break these rows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0, double.NaN, 3, 3, double.NaN, 2 }, new long[] { 3, 4, 6, 1, 2, 5 })]
    [InlineData(new[] { 5.0, 4, 4, 3 }, new long[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 0.0, -0.0, 1 }, new long[] { 3, 1, 2 })]
    [InlineData(new[] { double.NaN, double.NaN }, new long[] { 1, 2 })]
    public void A_saved_box_index_lists_the_newest_first_equal_times_in_their_order_and_no_number_last(double[] times, long[] expected)
    {
        for (int i = 0; i < times.Length; i++) MailCacheManager.AddBoxMailID(i + 1, 1, times[i], 0, 1);
        MailCacheManager.SaveBoxMailIDList();
        Assert.Equal(expected, MailCacheManager.GetMailIDListWith(1, 0, 10));
        // The order is checked in memory above and in the written file below, since both must
        // agree.
        Flush();
        var written = (Dictionary<int, List<BoxMailEntry>>)MailCacheCodec.Decode(Decrypt(Path.Combine(MailRoot, "character_c77", "box_mail_id_list")));
        Assert.Equal(expected, written[1].Select(e => e.MailId));
    }

    [Fact]
    public void Box_counts_leave_out_empty_boxes_and_the_biggest_id_is_the_newest_of_a_box()
    {
        MailCacheManager.SaveMail(Record(50, 1, 1));
        MailCacheManager.SaveMail(Record(40, 1, 2, flags: 1));
        MailCacheManager.SaveMail(Record(41, 1, 0.5));
        MailCacheManager.SaveMail(Record(35, 2, 5));
        MailCacheManager.SaveBoxMailIDList();
        // The newest mail is 40 in box 1 and 35 in box 2, and the larger of those ids is 40. It is
        // neither the largest id in the cache, 50, nor the newest mail, 35.
        Assert.Equal(40, MailCacheManager.GetBiggestMailID());
        var info = MailCacheManager.GetBoxInfo().Single(b => b.BoxId == 1);
        // Mail 40 has flag bit 1 set and counts as read, which leaves 2 unread of 3.
        Assert.Equal((2, 3), (info.UnReadNum, info.TotalNum));
        MailCacheManager.RemoveMailWithBoxId(2);
        Assert.DoesNotContain(MailCacheManager.GetBoxInfo(), b => b.BoxId == 2);
    }

    /// <summary>
    /// A mail matches when it has all the bits asked for: 5 is found in 5 and in 0x105 but not in
    /// 1. Zero asks for no bit and matches the three mails, while -1 gives null, not an empty list.
    /// </summary>
    [Fact]
    public void Flags_select_mails_by_the_index_copy_of_their_word()
    {
        MailCacheManager.SaveMail(Record(1, 1, 1, flags: 5));
        MailCacheManager.SaveMail(Record(2, 1, 2, flags: 1));
        MailCacheManager.SaveMail(Record(3, 2, 3, flags: 0x105));
        Assert.Equal(3, MailCacheManager.GetMailsByFlag(0)!.Count);
        Assert.Null(MailCacheManager.GetMailsByFlag(-1));
        Assert.Equal(new long[] { 1, 3 }, MailCacheManager.GetMailsByFlag(5)!.Select(m => m.MailId).OrderBy(x => x));
    }

    [Fact]
    public void Moving_mail_42_from_box_1_to_box_2_moves_its_file_and_entry()
    {
        MailCacheManager.SaveMail(Record(42, 1, 1));
        MailCacheManager.SaveMail(Record(43, 2, 5));
        MailCacheManager.SaveMailIDList(new List<long> { 42, 43 });
        MailCacheManager.SaveBoxMailIDList();
        Flush();
        // The last argument ends up as the ExpireAfter of the moved record.
        MailCacheManager.MoveMail(new List<long> { 42 }, 2, 1000);
        Flush();
        Assert.False(File.Exists(BoxFile("c77", 1, 42)));
        Assert.True(File.Exists(BoxFile("c77", 2, 42)));
        var moved = MailCacheManager.LoadMails(new List<long> { 42 }, 2).Single();
        Assert.Equal((2, 1000.0), (moved.BoxId, moved.Base!.ExpireAfter));
        // The moved mail is placed by its creation time, 1 against 5 for mail 43, so it comes
        // second and not where it was appended.
        Assert.Equal(new long[] { 43, 42 }, MailCacheManager.LoadBoxMailIDList()[2].Select(e => e.MailId));
        // Moving also takes the id out of the plain id list, although the mail is still in the
        // cache.
        Assert.DoesNotContain(42L, MailCacheManager.LoadMailIDList());
    }

    /// <summary>
    /// Mail 5 has no record and no box entry, so removal must cope with finding only the id.
    /// </summary>
    [Fact]
    public void Removing_an_unknown_id_only_takes_it_from_the_id_list()
    {
        MailCacheManager.SaveMailIDList(new List<long> { 5, 6 });
        MailCacheManager.RemoveMail(new List<long> { 5 });
        Assert.Equal(new long[] { 6 }, MailCacheManager.LoadMailIDList());
    }

    /// <summary>
    /// New flags are added with OR: 0x0102 with 1 gives 0x0103, and 0x0001 with 0 stays 0x0001,
    /// where a plain assignment would have cleared it. Mail 2 is returned although its flags did
    /// not change; mail 77 is not cached and is left out.
    /// </summary>
    [Fact]
    public void Status_merges_only_set_bits_and_returns_every_record_it_rewrote()
    {
        MailCacheManager.SaveMail(Record(1, 1, 1, flags: 0x0102));
        MailCacheManager.SaveMail(Record(2, 1, 2, flags: 0x0001));
        var changed = MailCacheManager.UpdateFlags(new List<MailStatusChangeNotification> { new() { nmid = 1, flags = 1 }, new() { nmid = 2, flags = 0 }, new() { nmid = 77, flags = 1 } });
        Assert.Equal(new long[] { 1, 2 }, changed.Select(m => m.MailId));
        Assert.Equal(0x0103, changed[0].Base!.Flags);
        // The box index has its own copy of the flags, which must change along with the record.
        Assert.Equal(0x0103, MailCacheManager.LoadBoxMailIDList()[1].Single(e => e.MailId == 1).Flags);
        Assert.Equal(0x0001, changed[1].Base!.Flags);
    }

    [Fact]
    public void After_a_character_switch_the_other_characters_ids_are_never_seen()
    {
        MailCacheManager.SaveMailIDList(new List<long> { 1, 2 });
        Flush();
        // The switch happens between DeInit and Init, so the first character's ids are out of
        // memory before the second one's folder is used.
        MailCacheManager.DeInit();
        V3SDKManager.Instance.CharacterInfo = new SDKCharacterInfo { CharacterId = "other" };
        MailCacheManager.Init();
        Assert.Empty(MailCacheManager.LoadMailIDList());
    }
}
