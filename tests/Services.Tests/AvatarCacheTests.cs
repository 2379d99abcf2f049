/*
 * Checks how avatar records are stored: the byte layout AvatarIOManager writes and reads, the
 * cache files SDKFileServer keeps by character id, and the region sets Avatars builds from a
 * gateway reply. The layout tests use a fresh temporary path, while the cache tests call Start
 * first. AvatarIOManager.Instance shares one buffer between records, so BufferLength also depends
 * on what ran before.
 */
using System;
using System.IO;
using ORV;

namespace Services.Tests;

public sealed class AvatarCacheTests : ServicesTestBase
{
    public AvatarCacheTests(DevServerFixture fixture) : base(fixture) { }

    private static string TempFile() => Path.Combine(Engine.Application.TemporaryCachePath, Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_record_is_written_in_the_documented_layout_and_reads_back()
    {
        string path = TempFile();
        var avatar = new Avatar { code = 200, url = "a", avatarId = "7", avatarFrameId = null, data = new byte[] { 1, 2, 3 }, CacheExpiryTimeSec = 258, Region = 1 };
        AvatarIOManager.Instance.WriteAvatarToFile(avatar, path);
        // Numbers are little-endian: C8000000 is 200 and 0201000000000000 is 258. Texts and data
        // carry their byte count in front. A null text is written as count -1 (FFFFFFFF), yet
        // reads back as empty text.
        Assert.Equal(Convert.FromHexString("C8000000" + "0100000061" + "0100000037" + "FFFFFFFF" + "03000000010203" + "0201000000000000" + "01000000"), File.ReadAllBytes(path));
        var back = AvatarIOManager.Instance.ReadAvatarFromFile(path)!;
        Assert.Equal((200, "a", "7", "", 258L, 1), (back.code, back.url, back.avatarId, back.avatarFrameId, back.CacheExpiryTimeSec, back.Region));
        Assert.Equal(new byte[] { 1, 2, 3 }, back.data);
    }

    [Fact]
    public void An_empty_record_is_32_bytes_with_empty_texts_and_no_data()
    {
        string path = TempFile();
        AvatarIOManager.Instance.WriteAvatarToFile(new Avatar { url = null, avatarId = null, avatarFrameId = "", data = Array.Empty<byte>() }, path);
        // The code takes 4 bytes, the three text counts 12, the data count 4, the expiry 8 and the
        // region 4.
        Assert.Equal(32, new FileInfo(path).Length);
        var back = AvatarIOManager.Instance.ReadAvatarFromFile(path)!;
        Assert.Equal(("", "", ""), (back.url, back.avatarId, back.avatarFrameId));
        Assert.Null(back.data);
    }

    [Fact]
    public void A_large_image_grows_the_shared_buffer_and_earlier_records_keep_their_bytes()
    {
        string small = TempFile(), large = TempFile();
        AvatarIOManager.Instance.WriteAvatarToFile(new Avatar { data = new byte[] { 9, 9 } }, small);
        var big = new byte[60_000];
        new Random(1).NextBytes(big);
        AvatarIOManager.Instance.WriteAvatarToFile(new Avatar { data = big }, large);
        var first = AvatarIOManager.Instance.ReadAvatarFromFile(small)!;
        // This read reuses the shared buffer after the small record was read, so the check on
        // first.data would fail if that array still pointed into the buffer.
        var second = AvatarIOManager.Instance.ReadAvatarFromFile(large)!;
        Assert.Equal(big, second.data);
        Assert.Equal(new byte[] { 9, 9 }, first.data);
        Assert.True(AvatarIOManager.Instance.BufferLength >= 60_000);
    }

    [Theory]
    [InlineData(30)] // cut inside the expiry field
    [InlineData(3)] // cut inside the code
    public void A_short_cache_file_is_rejected_and_removed(int keep)
    {
        Start();
        Assert.True(SDKFileServer.CacheAvatar("77", new Avatar { code = 200, url = "u", data = new byte[] { 1 } }));
        string path = Path.Combine(SDKFileServer.AvatarCachePath, SDKFileServer.AvatarCacheFolderName, "77");
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..keep]);
        // Loading also deletes the damaged file, so the next load finds no cache instead of
        // failing on it again.
        Assert.Null(SDKFileServer.LoadCachedAvatar("77"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_count_past_the_end_of_the_file_is_rejected_before_anything_is_allocated()
    {
        string path = TempFile();
        // code, then a url count of two billion bytes in a 12-byte file
        File.WriteAllBytes(path, Convert.FromHexString("C8000000" + "00943577" + "00000000"));
        // The bytes 00943577 are hex 77359400, or 2,000,000,000. The count has to be compared with
        // the bytes left before the buffer grows.
        Assert.Null(AvatarIOManager.Instance.ReadAvatarFromFile(path));
        // The bound leaves room for the 60,000 bytes another test may have left in the shared
        // buffer.
        Assert.True(AvatarIOManager.Instance.BufferLength < 1_000_000);
    }

    /// <summary>
    /// The id becomes the file name, so separators and dot names could point outside the cache
    /// folder. Such ids are answered with false or null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b")]
    [InlineData("../x")]
    [InlineData("a\\b")]
    public void Unsafe_or_blank_character_ids_have_no_cache_file(string id)
    {
        Start();
        Assert.False(SDKFileServer.CacheAvatar(id, new Avatar()));
        Assert.Null(SDKFileServer.LoadCachedAvatar(id));
        Assert.False(SDKFileServer.RemoveCacheAvatar(id));
    }

    [Fact]
    public void Updating_the_cache_of_a_character_without_one_creates_nothing()
    {
        Start();
        // True does not mean that something was written: a missing record counts as success, a
        // blank id as failure.
        Assert.True(SDKFileServer.UpdateAvatarCache("88", a => true));
        Assert.Null(SDKFileServer.LoadCachedAvatar("88"));
        Assert.False(SDKFileServer.UpdateAvatarCache("", a => true));
    }

    [Fact]
    public void Region_sets_are_read_from_the_gateway_reply()
    {
        // The value under result is JSON text, not a nested map. A code that is no number becomes
        // 0, and xx, whose value is not a map, is left out of the count.
        var reply = new System.Collections.Generic.Dictionary<string, object?>
        {
            ["result"] = "{\"cn\":{\"code\":200,\"visit_url\":\"u1\"},\"en\":{\"code\":\"abc\"},\"xx\":5}",
        };
        var avatars = Avatars.CreateFromDict(reply, "result")!;
        Assert.Equal((200, "u1"), (avatars.GetCnAvatar()!.code, avatars.GetCnAvatar()!.url));
        Assert.Equal(0, avatars.GetEnAvatar()!.code);
        // Region 2 answers with the cn avatar and 0 with the en one, as the same instances and not
        // copies.
        Assert.Same(avatars.GetCnAvatar(), avatars.GetAvatar(2));
        Assert.Same(avatars.GetEnAvatar(), avatars.GetAvatar(0));
        Assert.Equal(2, avatars.Count);
        Assert.Null(Avatars.CreateFromDict(new System.Collections.Generic.Dictionary<string, object?>(), "result"));
    }
}
