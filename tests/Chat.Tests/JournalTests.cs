/*
 * Checks the text form of the session journal, where a line holds an id, a record and a delete
 * flag separated by tabs. The map tests build their lines through Line, which serializes and
 * parses back, then pass them to UpdateSession to see which entry survives. The append test
 * instead sends lines through SessionFileWriter to a real file, and must wait for the flush before
 * it reads them. Each test makes its own map or folder, so none depends on another.
 */
using System.Collections.Generic;
using ORV.Chat;

namespace Chat.Tests;

public sealed class JournalTests
{
    /// <summary>
    /// Space becomes + and é becomes the lower-case codes of its two UTF-8 bytes. Tab and line feed
    /// must be escaped because they separate fields and lines.
    /// </summary>
    [Theory]
    [InlineData("a b@c", "a+b%40c")]
    [InlineData("x|y/z", "x%7cy%2fz")]
    [InlineData("tab\tline\n", "tab%09line%0a")]
    [InlineData("é", "%c3%a9")]
    [InlineData("{\"k\":1}", "%7b%22k%22%3a1%7d")]
    [InlineData("safe-_.~()*", "safe-_.~()*")]
    [InlineData("", "")]
    public void Fields_are_escaped_so_no_tab_or_line_feed_remains(string text, string escaped)
    {
        Assert.Equal(escaped, SessionLineCodec.Escape(text));
        Assert.Equal(text, SessionLineCodec.Unescape(escaped));
    }

    [Fact]
    public void A_removed_session_is_written_with_a_null_record_and_true()
    {
        // Null with False is also a readable line, as the append test shows, so the third field is
        // what tells a removal apart.
        Assert.Equal("bob%40d\tnull\tTrue", ChatImplement.SerializeSessionInfo("bob@d", null, true));
    }

    /// <summary>
    /// The causes differ: no separators, nothing at all, a broken percent code, a flag that is no
    /// Boolean. Refusal comes back through ok, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("no tabs at all")]
    [InlineData("")]
    [InlineData("id\tbad%zz\tFalse")]
    [InlineData("id\tnull\tmaybe")]
    public void Unreadable_lines_are_skipped(string line)
    {
        ChatImplement.DeserializeSessionInfo(line, out _, out _, out _, out bool ok);
        Assert.False(ok);
    }

    /// <summary>
    /// A null time builds the record from meta alone; delete writes null in place of the record, so
    /// time and meta are then dropped.
    /// </summary>
    private static (string, SessionInfo?, bool) Line(string id, long? time, string? meta = null, bool delete = false)
    {
        var info = time is { } t ? SessionInfo.CreateSessionInfo(new ChatMessage { timeStamp = t, dbid = t.ToString() }, meta) : SessionInfo.CreateSessionInfo(meta);
        string line = ChatImplement.SerializeSessionInfo(id, delete ? null : info, delete);
        ChatImplement.DeserializeSessionInfo(line, out var readId, out var readInfo, out bool readDelete, out bool ok);
        Assert.True(ok);
        return (readId!, readInfo, readDelete);
    }

    [Fact]
    public void The_newest_latest_message_wins_and_an_empty_line_never_replaces()
    {
        var map = new Dictionary<string, SessionInfo>();
        // Time 5 holds against the later 3 and against no time, and meta stays with the winning
        // record.
        ChatImplement.UpdateSession(map, new[] { Line("a", 5, "first"), Line("a", 3, "second"), Line("a", null, "third") });
        Assert.Equal(5, map["a"].latestMessage.timeStamp);
        Assert.Equal("first", map["a"].meta);
    }

    [Fact]
    public void Equal_times_let_the_later_line_win()
    {
        var map = new Dictionary<string, SessionInfo>();
        // A strictly-newer comparison would keep "first" here.
        ChatImplement.UpdateSession(map, new[] { Line("a", 5, "first"), Line("a", 5, "second") });
        Assert.Equal("second", map["a"].meta);
    }

    [Fact]
    public void Add_and_delete_lines_apply_in_file_order()
    {
        var map = new Dictionary<string, SessionInfo>();
        // Running deletions last would lose "kept"; running them first would leave "gone".
        ChatImplement.UpdateSession(map, new[] { Line("kept", null, delete: true), Line("kept", 1), Line("gone", 1), Line("gone", null, delete: true) });
        Assert.True(map.ContainsKey("kept"));
        Assert.False(map.ContainsKey("gone"));
    }

    /// <summary>A journal left as a cut left it, then two lines appended by the one writer.</summary>
    [Theory]
    [InlineData("torn", "a%40d\tnull\tFalse\nb%40d\t%7b%22hasLatestMes")]
    [InlineData("whole", "a%40d\tnull\tFalse\n")]
    [InlineData("empty", "")]
    [InlineData("missing", null)]
    public void Lines_appended_after_a_torn_end_start_on_a_line_of_their_own(string state, string? before)
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "journal-" + System.Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        try
        {
            string path = System.IO.Path.Combine(folder, "sessionList_u");
            if (before != null) System.IO.File.WriteAllText(path, before);
            var writer = new SessionFileWriter();
            string c = ChatImplement.SerializeSessionInfo("c@d", SessionInfo.CreateSessionInfo("third"), false);
            string d = ChatImplement.SerializeSessionInfo("d@d", SessionInfo.CreateSessionInfo("fourth"), false);
            writer.Append(path, c);
            writer.Append(path, d);
            // The callback signals that the appended lines are written; the time limit turns a
            // stuck writer into a failure naming the state.
            var done = new System.Threading.ManualResetEventSlim();
            writer.Flush(done.Set);
            Assert.True(done.Wait(System.TimeSpan.FromSeconds(10)), state);

            string text = System.IO.File.ReadAllText(path);
            var ids = new List<string?>();
            foreach (var line in text.Split('\n'))
            {
                // The torn b@d record and the empty piece after the last line feed are both
                // refused, so torn and whole journals give the same ids.
                ChatImplement.DeserializeSessionInfo(line, out var id, out _, out _, out bool ok);
                if (ok) ids.Add(id);
            }
            Assert.Equal(before == null || before.Length == 0 ? new[] { "c@d", "d@d" } : new[] { "a@d", "c@d", "d@d" }, ids);
            // A whole journal gets no empty line; a torn one keeps its torn text on a line of its own.
            Assert.Equal(state == "torn" ? before + "\n" + c + "\n" + d + "\n" : (before ?? "") + c + "\n" + d + "\n", text);
        }
        finally
        {
            System.IO.Directory.Delete(folder, true);
        }
    }
}
