using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.Data.Sqlite;
using ORV.Chat;

namespace Chat.Tests;

/// <summary>
/// Live messages and synchronisation pages queued together: the store's one writer keeps their order, a refused
/// message fails alone, a refused page is stored not at all, and the pages after it are not stored either (the
/// watermark never passes the gap), while the messages after it are.
/// </summary>
public sealed class HistoryWriteOrderTests : ChatTestBase
{
    private const string Me = "gateway2|g1|c1@chat.orv.local";
    private const string Peer = "gateway2|g1|c2@chat.orv.local";

    private static WsChatMessageContent Row(long dbid) =>
        new() { ChatType = MsgType.PeerToPeer, Dbid = dbid, SenderJid = Peer, ReceiveJid = Me, MessagePublishTime = 1_700_000_000_000, Body = "{\"meta\":\"m\"}", Tid = dbid };

    private static List<WsChatMessageContent> Rows(params long[] dbids) => dbids.Select(Row).ToList();

    [Fact]
    public void Messages_and_pages_queued_together_are_stored_in_order_and_a_refused_page_stops_the_pages_after_it()
    {
        PrivateHistory.Current.UseStoreFor(Me);
        var store = LocalHistoryMessage.Instance;
        Assert.Equal(0, Done(store.QuerySyncStartAsync()));
        using (var db = new SqliteConnection("Data Source=" + store.DatabasePath + ";Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "CREATE TRIGGER refuse_25 BEFORE INSERT ON message WHEN NEW.dbid = 25 BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            command.ExecuteNonQuery();
        }

        var ended = CancellationToken.None;
        int renewals = store.Renewals;
        var live1 = store.SaveMessageAsync(Row(1));
        var page1 = store.SavePageAsync(Rows(10, 20), 0, 20, renewals, ended);
        var live25 = store.SaveMessageAsync(Row(25));
        var page2 = store.SavePageAsync(Rows(21, 25, 30), 20, 30, renewals, ended);
        var page3 = store.SavePageAsync(Rows(31, 40), 30, 40, renewals, ended);
        var live50 = store.SaveMessageAsync(Row(50));

        Assert.Equal((2000, 2001, 2000), (Done(live1).ErrorCode, Done(live25).ErrorCode, Done(live50).ErrorCode));
        Assert.Null(Done(page1));
        Assert.Contains("refused", Done(page2));
        Assert.Equal("a page before it was not stored", Done(page3));
        Assert.Equal(new long[] { 1, 10, 20, 50 }, StoredHistory.Dbids(store.DatabasePath, Me));
        Assert.Equal(20, StoredHistory.Watermark(store.DatabasePath, Me));

        // The next synchronisation starts at the gap, and its pages are stored again from there.
        Assert.Equal(20, Done(store.QuerySyncStartAsync()));
        Assert.Null(Done(store.SavePageAsync(Rows(21, 30), 20, 30, renewals, ended)));
        Assert.Equal(30, StoredHistory.Watermark(store.DatabasePath, Me));
    }
}
