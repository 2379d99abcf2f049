using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;

namespace App.Tests;

/// <summary>
/// A console that takes nothing holds up no writer: what does not fit in the queue is dropped, and once the console
/// takes lines again it is told how many were dropped, in the place they were, before the lines that came after.
/// </summary>
public sealed class ConsoleQueueTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>A console whose first write waits until the test lets it go; it keeps every line it took.</summary>
    private sealed class HeldConsole : TextWriter
    {
        private readonly object mGate = new();
        private readonly List<string> mTaken = new();
        public readonly ManualResetEventSlim Entered = new();
        public readonly ManualResetEventSlim Released = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => Write(value.ToString());

        public override void Write(string? value)
        {
            Entered.Set();
            if (!Released.Wait(Limit)) throw new TimeoutException("not let go");
            lock (mGate)
            {
                mTaken.Add(value ?? "");
                Monitor.PulseAll(mGate);
            }
        }

        public List<string> WaitFor(string last)
        {
            lock (mGate)
            {
                while (!mTaken.Contains(last))
                    if (!Monitor.Wait(mGate, Limit)) throw new TimeoutException("The console did not get '" + last.Trim() + "'; it took " + mTaken.Count + " writes.");
                return mTaken.ToList();
            }
        }
    }

    [Fact]
    public void Lines_beyond_the_queue_are_dropped_without_waiting_and_counted_where_they_were()
    {
        var console = new HeldConsole();
        var queue = new ConsoleQueue(console, "test");
        queue.WriteLine("first");
        Assert.True(console.Entered.Wait(Limit), "the queue's writer did not take the first line");

        // The first line is held in the console's write: these fill the queue, and 7 more do not fit.
        for (int i = 0; i < ConsoleQueue.Capacity + 7; i++) queue.WriteLine("line " + i);
        string nl = queue.NewLine;
        console.Released.Set();
        console.WaitFor("line " + (ConsoleQueue.Capacity - 1) + nl);
        queue.Write("after");
        queue.WriteLine(" the drop");

        List<string> taken = console.WaitFor("after the drop" + nl);
        var expected = new List<string> { "first" + nl };
        expected.AddRange(Enumerable.Range(0, ConsoleQueue.Capacity).Select(i => "line " + i + nl));
        expected.Add("(7 lines dropped here: the console did not take them in time; the log's lines are all in Player.log.)" + nl);
        expected.Add("after the drop" + nl);
        Assert.Equal(expected, taken);
    }

    [Fact]
    public void Text_is_queued_a_line_at_a_time_and_a_flush_sends_a_begun_line()
    {
        var console = new HeldConsole();
        console.Released.Set();
        var queue = new ConsoleQueue(console, "test");
        queue.Write("one\ntw");
        queue.Write('o');
        queue.Write("\nthree\nfour");
        queue.Write('\n');
        queue.Write("prompt> ");
        queue.Flush();

        Assert.Equal(new[] { "one\n", "two\n", "three\n", "four\n", "prompt> " }, console.WaitFor("prompt> "));
    }
}
