/*
 * Completed-purchase records are saved, read and deleted here through SDKPayV3, and the tests then
 * look at the files left on disk. Most steps use the one record file PathOf names; PayFileStore is
 * called directly to write content of a wrong shape or to make a write fail midway. Content that
 * cannot be opened is expected to move to a neighbouring file with ".damaged-" in its name, after
 * which the store goes on with a fresh file.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using ORV;
using Pay.Tests.Harness;

namespace Pay.Tests;

public sealed class StoreFileTests : PayTestBase
{
    public StoreFileTests(DevServerFixture fixture) : base(fixture) { }

    private static string PathOf => FakeStorePay.RecordPath;

    /// <summary>
    /// The token carries a recognisable prefix so that a test can search the raw file for it and
    /// show that it is not stored as plain text.
    /// </summary>
    private static Dictionary<string, string> Record(string id) => new() { ["order_id"] = id, ["purchase_token"] = "SECRET-" + id };

    [Fact]
    public void Saving_a_known_order_keeps_the_stored_record_and_deleting_removes_only_the_match()
    {
        Assert.True(SDKPayV3.SaveCompletePayment(PathOf, Record("a")));
        // Saving order "a" again returns true but keeps the first token, "SECRET-a" and not
        // "other". True therefore does not mean that this call's values were written.
        Assert.True(SDKPayV3.SaveCompletePayment(PathOf, new Dictionary<string, string> { ["order_id"] = "a", ["purchase_token"] = "other" }));
        Assert.True(SDKPayV3.SaveCompletePayment(PathOf, Record("b")));
        Assert.Equal(new[] { "SECRET-a", "SECRET-b" }, SDKPayV3.DeserializeObject(PathOf)!.Select(r => r["purchase_token"]));
        // Only the first call matches a record. An unknown id and a record without "order_id" must
        // neither throw nor remove anything, so "b" stays.
        SDKPayV3.DeleteCompletePayment(PathOf, new Dictionary<string, object?> { ["order_id"] = "a" });
        SDKPayV3.DeleteCompletePayment(PathOf, new Dictionary<string, object?> { ["order_id"] = "zzz" });
        SDKPayV3.DeleteCompletePayment(PathOf, new Dictionary<string, object?> { ["no_id"] = "x" });
        Assert.Equal(new[] { "b" }, SDKPayV3.DeserializeObject(PathOf)!.Select(r => r["order_id"]));
        Assert.DoesNotContain("SECRET-b", File.ReadAllText(PathOf));
    }

    [Fact]
    public void Deleting_from_a_missing_file_writes_nothing()
    {
        SDKPayV3.DeleteCompletePayment(PathOf, new Dictionary<string, object?> { ["order_id"] = "a" });
        Assert.False(File.Exists(PathOf));
    }

    [Theory]
    [InlineData("garbage that is not ours")]
    [InlineData("ORVPAY1:AAAA")]
    public void A_damaged_file_is_moved_aside_never_overwritten(string content)
    {
        File.WriteAllText(PathOf, content);
        Assert.True(SDKPayV3.SaveCompletePayment(PathOf, Record("new")));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PathOf)!, "ORV_TESTSTORE_PATH.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(new[] { "new" }, SDKPayV3.DeserializeObject(PathOf)!.Select(r => r["order_id"]));
    }

    [Fact]
    public void Two_damaged_files_in_one_instant_are_both_kept()
    {
        // The engine clock stands still here: both moves fall in the same millisecond.
        File.WriteAllText(PathOf, "the first damaged file");
        Assert.True(SDKPayV3.SaveCompletePayment(PathOf, Record("a")));
        File.WriteAllText(PathOf, "the second damaged file");
        Assert.True(SDKPayV3.SaveCompletePayment(PathOf, Record("b")));

        // Sorted by content, since the listing order of a directory is not guaranteed.
        var kept = Directory.GetFiles(Path.GetDirectoryName(PathOf)!, "ORV_TESTSTORE_PATH.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "the first damaged file", "the second damaged file" }, kept);
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file_whole()
    {
        SDKPayV3.SaveCompletePayment(PathOf, Record("a"));
        // The hook is called with the name of the point reached; throwing at "temp-written" stands
        // for a write that breaks off before the new content has taken the old file's place.
        PayFileStore.DurabilityPoint = (point, path) => { if (point == "temp-written") throw new IOException("disk full"); };
        Assert.Throws<IOException>(() => SDKPayV3.SaveCompletePayment(PathOf, Record("b")));
        // The hook is static and would go on failing later writes, so it is cleared as soon as it
        // has served.
        PayFileStore.DurabilityPoint = null;
        Assert.Equal(new[] { "a" }, SDKPayV3.DeserializeObject(PathOf)!.Select(r => r["order_id"]));
        // The pattern also matches leftovers whose names begin like the record file's, so a single
        // hit shows that no such file stayed behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PathOf)!, "ORV_TESTSTORE_PATH*"));
    }

    [Fact]
    public void A_file_of_another_shape_is_damaged_not_read_as_records()
    {
        // Written through PayFileStore, the file opens normally and only its JSON is wrong: first
        // an object instead of a list, then a number where a string belongs.
        PayFileStore.Write(PathOf, "{\"order_id\":\"a\"}");
        Assert.Throws<InvalidDataException>(() => SDKPayV3.DeserializeObject(PathOf));
        PayFileStore.Write(PathOf, "[{\"order_id\":5}]");
        Assert.Throws<InvalidDataException>(() => SDKPayV3.DeserializeObject(PathOf));
    }

    [Fact]
    public void A_damaged_order_list_reads_empty_and_is_kept_aside()
    {
        File.WriteAllText(ORV.Utils.GlobalUtil.sPayOrderListPath, "not json");
        // Unlike the record reader above, which throws on a wrong shape, reading the order list
        // gives an empty dictionary, and the read itself moves the file aside.
        Assert.Empty(SDKPayV3.GetOrderDict());
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(ORV.Utils.GlobalUtil.sPayOrderListPath)!, "ORV_ORDER_LIST.damaged-*"));
    }
}
