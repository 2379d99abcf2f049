/*
 * Runs DownloadTask against a local server that can be told to throttle, cut, hold or refuse an
 * answer, and checks the files, callbacks and requests that result. A test publishes bytes, gets a
 * reference for a url and local path, sets its callbacks, calls Run and pumps frames until IsDone.
 * Data first goes to the local path with "_tmp" added, and takes the final name when whole; a
 * leftover partial file is what a later run continues from. References to the same url and path
 * share one task until the last is disposed. The disk-full cases send the temporary file to a
 * device that refuses writes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using DevServer;
using PowerCut;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Streaming;

public class DownloadTaskTests : IDisposable
{
    private readonly ContentWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// The "dl" folder is not created here. A download makes it when needed, but a test that places
    /// a file in it beforehand has to create it first.
    /// </summary>
    private string Local(string name) => Path.Combine(mWorld.Folder, "dl", name);

    [Fact]
    public void DownloadsThroughTheTemporaryFileAndNotifiesInOrder()
    {
        var data = ContentWorld.RandomBytes(300_000, 1);
        string url = mWorld.Publish("f/one", data);
        string local = Local("one");
        var reference = DownloadTask.Get(url, local);
        var events = new System.Collections.Generic.List<string>();
        // How many reports a transfer gives depends on timing, so only the full one is recorded,
        // and repeats of it in a row collapse into a single entry. That keeps the expected event
        // list exact.
        reference.onProgress = p => { if (p >= 1f && (events.Count == 0 || events[^1] != "progress 1")) events.Add("progress 1"); };
        int? completedOn = null;
        reference.onComplete = after => { events.Add("complete " + after); completedOn = Environment.CurrentManagedThreadId; };
        reference.onDownloadFinished = () => events.Add("finished");
        reference.Run();
        mWorld.PumpUntil(() => reference.IsDone);

        Assert.Equal(ErrorCode.Success, reference.Result.Code);
        Assert.Equal(url, reference.Result.Target);
        Assert.Equal(data, File.ReadAllBytes(local));
        Assert.False(File.Exists(local + "_tmp"));
        Assert.Equal((ulong)data.Length, reference.Size);
        Assert.Equal(new[] { "progress 1", "complete True", "finished" }, events);
        Assert.Equal(Engine.PlayerLoop.MainThreadId, completedOn);
        // A fresh download also sends a range, starting at byte 0, so a first run and a resumed
        // one differ only in the starting number.
        Assert.Equal("bytes=0-", mWorld.Requests("/win32/content/f/one").Single().Headers["Range"]);
        reference.Dispose();
        Assert.False(DownloadTask.IsShared(url, local));
    }

    [Fact]
    public void A_download_that_spans_many_frames_completes_on_the_main_thread()
    {
        // A throttled answer keeps the transfer going after its length is known, so the flow ends from a frame wait.
        var data = ContentWorld.RandomBytes(60_000, 7);
        string url = mWorld.Publish("f/slow", data);
        mWorld.Server!.Faults.Set("/win32/content/f/slow", Fault.Throttle(300_000));
        string local = Local("slow");
        var reference = DownloadTask.Get(url, local);
        int? completedOn = null;
        int? finishedOn = null;
        reference.onComplete = _ => completedOn = Environment.CurrentManagedThreadId;
        reference.onDownloadFinished = () => finishedOn = Environment.CurrentManagedThreadId;
        reference.Run();
        // Both conditions are waited for, so the thread checks below do not depend on whether
        // IsDone or the finish callback comes first.
        mWorld.PumpUntil(() => reference.IsDone && finishedOn != null);

        Assert.Equal(ErrorCode.Success, reference.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(local));
        Assert.Equal(Engine.PlayerLoop.MainThreadId, completedOn);
        Assert.Equal(Engine.PlayerLoop.MainThreadId, finishedOn);
        reference.Dispose();
    }

    /// <summary>Waits, without running frames, until the main-thread queue holds <paramref name="count"/> items.</summary>
    internal static bool QueuedForTheMainThread(int count) =>
        Until.TryDone(() => Engine.PlayerLoop.PendingCount >= count);

    [Fact]
    public void The_frame_after_a_transfer_ends_completes_the_task()
    {
        var data = ContentWorld.RandomBytes(64 * 1024, 11);
        string url = mWorld.Publish("f/quick", data);
        string local = Local("quick");
        var reference = DownloadTask.Get(url, local);
        reference.Run();
        // No frame runs meanwhile: the start's file work runs on the transfer's own thread and queues nothing, so the
        // end of the transfer is what the main thread is sent, and one frame completes the task.
        Assert.True(QueuedForTheMainThread(1));
        // Exactly one step, not a pump: a completion that needed a second frame would fail the
        // next assert.
        mWorld.Host.Step();

        Assert.True(reference.IsDone);
        Assert.Equal(ErrorCode.Success, reference.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(local));
        reference.Dispose();
    }

    [Fact]
    public void A_pause_while_the_request_is_being_sent_stops_it_and_a_resume_continues_the_file()
    {
        var data = ContentWorld.RandomBytes(200_000, 12);
        string url = mWorld.Publish("f/paused", data);
        // Times = 1 limits the throttling to one answer, so it does not slow later requests for
        // the same path.
        mWorld.Server!.Faults.Set("/win32/content/f/paused", Fault.Throttle(100_000) with { Times = 1 });
        string local = Local("paused");
        var reference = DownloadTask.Get(url, local);
        bool finished = false;
        reference.onDownloadFinished = () => finished = true;
        reference.Run();
        // No frame is pumped between Run and Cancel, so the pause meets the request at its very
        // start. The frames that follow must bring neither a finish callback nor IsDone, as a
        // paused task is still open.
        reference.Cancel();
        mWorld.Settle(50);
        Assert.False(finished);
        Assert.False(reference.IsDone);

        reference.Run();
        mWorld.PumpUntil(() => reference.IsDone);
        Assert.Equal(ErrorCode.Success, reference.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(local));
        reference.Dispose();
    }

    [Fact]
    public void ResumesAfterACutWithARangeRequest()
    {
        var data = ContentWorld.RandomBytes(400_000, 2);
        string url = mWorld.Publish("f/cut", data);
        string local = Local("cut");
        mWorld.Server!.Faults.Set("/win32/content/f/cut", Fault.CutAfter(150_000) with { Times = 1 });
        using var log = new LogCapture();

        var first = DownloadTask.Get(url, local);
        first.Run();
        mWorld.PumpUntil(() => first.IsDone);
        Assert.NotEqual(ErrorCode.Success, first.Result.Code);
        Assert.Contains(log.Errors, e => e.StartsWith("Download " + url + " failed: ", StringComparison.Ordinal));
        long partial = new FileInfo(local + "_tmp").Length;
        // The cut comes after 150,000 of 400,000 bytes, but fewer may have reached the file, so a
        // range is checked. The real length is kept in partial, as the second request has to start
        // exactly there.
        Assert.InRange(partial, 1, 150_000);
        // Disposing before the next Get matters: the url and path would otherwise lead back to the
        // shared task that has already failed, and not to a new one.
        first.Dispose();

        var second = DownloadTask.Get(url, local);
        float? firstProgress = null;
        // Keeps the first report only. A resumed run counts the bytes already on disk from the
        // start: with 150,000 of 400,000 present, the first value is 0.375 and not something near
        // 0.
        second.onProgress = p => firstProgress ??= p;
        second.Run();
        mWorld.PumpUntil(() => second.IsDone);
        Assert.Equal(ErrorCode.Success, second.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(local));
        var requests = mWorld.Requests("/win32/content/f/cut", 2);
        Assert.Equal(2, requests.Count);
        Assert.Equal($"bytes={partial}-", requests[1].Headers["Range"]);
        Assert.Equal(206, requests[1].StatusCode);
        Assert.Equal((float)partial / data.Length, firstProgress!.Value, 3);
        second.Dispose();
    }

    [Fact]
    public void WholeTemporaryFileAnswered416BecomesTheTarget()
    {
        var data = ContentWorld.RandomBytes(10_000, 3);
        string url = mWorld.Publish("f/whole", data);
        string local = Local("whole");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // The partial file already holds the full 10,000 bytes, numbered 0 to 9,999. A request
        // from byte 10,000 on has nothing left to fetch, so the server answers 416, and the task
        // takes that as a sign of a complete file.
        File.WriteAllBytes(local + "_tmp", data);
        var reference = DownloadTask.Get(url, local);
        reference.Run();
        mWorld.PumpUntil(() => reference.IsDone);
        Assert.Equal(ErrorCode.Success, reference.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(local));
        Assert.Equal(416, mWorld.Requests("/win32/content/f/whole").Single().StatusCode);
        reference.Dispose();
    }

    /// <summary>
    /// A whole partial file left unflushed (its run ended between the last write and the flush) and answered 416 by the
    /// next run: after a power cut at any point the target is absent or whole, never renamed in place without its data.
    /// </summary>
    [Fact]
    public void AWholeUnflushedPartialFileAnswered416IsOnTheDiskBeforeItsRename()
    {
        var data = ContentWorld.RandomBytes(10_000, 8);
        string url = mWorld.Publish("f/unflushed", data);
        string local = Local("unflushed");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        List<CrashState> states;
        using (var recording = new RecordingFileOperations(Path.GetDirectoryName(local)!))
        {
            // Written through the recorded file operations and closed without a flush, so the
            // crash exploration counts these bytes as possibly lost until something flushes them.
            using (var partial = Engine.FileOperations.Current.OpenForWrite(local + "_tmp", append: false)) partial.Write(data);
            var reference = DownloadTask.Get(url, local);
            reference.Run();
            mWorld.PumpUntil(() => reference.IsDone);
            Assert.Equal(ErrorCode.Success, reference.Result.Code);
            Assert.Equal(416, mWorld.Requests("/win32/content/f/unflushed").Single().StatusCode);
            reference.Dispose();
            // Explored after the download is done, so the recording covers the first write, the
            // run that got the 416 and the rename.
            states = CrashStates.Explore(recording);
        }
        // A state without the target passes, since an absent file can be downloaded again. Only a
        // target that is present with other bytes, such as an empty or shortened one, counts as
        // damage.
        var damaged = states.Where(s => s.Files.TryGetValue("unflushed", out var bytes) && !bytes.AsSpan().SequenceEqual(data)).ToList();
        Assert.True(damaged.Count == 0, damaged.Count + " of " + states.Count + " states hold a damaged target, e.g. " + damaged.FirstOrDefault());
    }

    [Fact]
    public void FullAnswerToARangedRequestRestartsTheFile()
    {
        var data = ContentWorld.RandomBytes(50_000, 4);
        string url = mWorld.Publish("f/ignore", data);
        string local = Local("ignore");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // The server ignores the range and sends all 50,000 bytes with status 200. Appending them
        // to the 20,000 already there would give 70,000, so the task has to start the file over;
        // Size must then be 50,000 as well.
        File.WriteAllBytes(local + "_tmp", data[..20_000]);
        mWorld.Server!.Faults.Set("/win32/content/f/ignore", Fault.IgnoreRange());
        var reference = DownloadTask.Get(url, local);
        reference.Run();
        mWorld.PumpUntil(() => reference.IsDone);
        Assert.Equal(ErrorCode.Success, reference.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(local));
        Assert.Equal((ulong)data.Length, reference.Size);
        Assert.Equal(200, mWorld.Requests("/win32/content/f/ignore").Single().StatusCode);
        reference.Dispose();
    }

    [Fact]
    public void TwoRequestersShareOneTransfer()
    {
        var data = ContentWorld.RandomBytes(200_000, 5);
        string url = mWorld.Publish("f/shared", data);
        string local = Local("shared");
        mWorld.Server!.Faults.Set("/win32/content/f/shared", Fault.Throttle(400_000));
        var a = DownloadTask.Get(url, local);
        // The same url and path give a second reference to the same task, so both runs lead to one
        // request, and both references hear the same number of progress reports.
        var b = DownloadTask.Get(url, local);
        int aComplete = 0, bComplete = 0, aProgress = 0, bProgress = 0;
        a.onComplete = _ => aComplete++;
        b.onComplete = _ => bComplete++;
        a.onProgress = _ => aProgress++;
        b.onProgress = _ => bProgress++;
        a.Run();
        b.Run();
        Assert.Same(a.Task, b.Task);
        mWorld.PumpUntil(() => a.IsDone);
        Assert.Equal((1, 1), (aComplete, bComplete));
        Assert.Equal(aProgress, bProgress);
        Assert.Single(mWorld.Requests("/win32/content/f/shared"));
        a.Dispose();
        // One reference is still held, so the task stays shared. It is let go only when the second
        // is disposed too.
        Assert.True(DownloadTask.IsShared(url, local));
        b.Dispose();
        Assert.False(DownloadTask.IsShared(url, local));
    }

    [Fact]
    public void Requesters_hear_the_end_once_each_in_the_order_they_last_started()
    {
        var data = ContentWorld.RandomBytes(300_000, 8);
        string url = mWorld.Publish("f/three", data);
        string local = Local("three");
        mWorld.Server!.Faults.Set("/win32/content/f/three", Fault.Throttle(300_000) with { Times = 1 });
        var heard = new List<string>();
        // Callbacks are set before Run, so that no event of the shared transfer can pass unheard.
        // The order of these calls is the order in which the requesters start.
        DownloadTaskRef Requester(string name)
        {
            var reference = DownloadTask.Get(url, local);
            reference.onComplete = _ => heard.Add(name + " complete");
            reference.onDownloadFinished = () => heard.Add(name + " finished");
            reference.Run();
            return reference;
        }
        var a = Requester("a");
        var b = Requester("b");
        var c = Requester("c");
        // More than 30,000 of 300,000 bytes on disk shows the transfer is under way, so the first
        // requester leaves and rejoins a live run that the other two keep going.
        Assert.True(mWorld.Pump(() => File.Exists(local + "_tmp") && new FileInfo(local + "_tmp").Length > 30_000));
        // The first pauses and joins again: it is told after the two that stayed.
        a.Cancel();
        a.Run();
        Assert.True(mWorld.Pump(() => a.IsDone && b.IsDone && c.IsDone));
        mWorld.Settle(50);

        // Rejoining puts "a" behind "b" and "c". The complete callbacks of all three come before
        // the first finished one, so a listener for the finish can count on the others having been
        // told of completion.
        Assert.Equal(new[] { "b complete", "c complete", "a complete", "b finished", "c finished", "a finished" }, heard);
        Assert.Equal(data, File.ReadAllBytes(local));
        foreach (var reference in new[] { a, b, c }) reference.Dispose();
        Assert.False(DownloadTask.IsShared(url, local));
    }

    [Fact]
    public void PausingEveryRequesterStopsWithoutAFinishAndResumeContinues()
    {
        var data = ContentWorld.RandomBytes(300_000, 6);
        string url = mWorld.Publish("f/pause", data);
        string local = Local("pause");
        mWorld.Server!.Faults.Set("/win32/content/f/pause", Fault.Throttle(300_000) with { Times = 1 });
        var a = DownloadTask.Get(url, local);
        var b = DownloadTask.Get(url, local);
        int finished = 0;
        a.onDownloadFinished = () => finished++;
        b.onDownloadFinished = () => finished++;
        a.Run();
        b.Run();
        mWorld.PumpUntil(() => File.Exists(local + "_tmp") && new FileInfo(local + "_tmp").Length > 30_000);
        // The first pause must not end the task, as "b" still wants the file. Only when the last
        // requester cancels is the request aborted.
        a.Cancel();
        mWorld.Settle(50);
        Assert.False(a.Task!.IsDone);
        b.Cancel();
        // The abort ends the transfer on the pool and a later frame takes that end over; however long that takes on a
        // busy machine, the partial file is measured after it. Frames after it show that no finish follows.
        mWorld.PumpUntil(() => b.Result.Error == "Request aborted");
        mWorld.Settle(200);
        Assert.Equal(0, finished);
        Assert.False(b.IsDone);
        // A paused task carries the abort as its error and yet is not done, so Result on its own
        // does not tell that a run has ended; IsDone does.
        Assert.Equal("Request aborted", b.Result.Error);
        long partial = new FileInfo(local + "_tmp").Length;

        b.Run();
        mWorld.PumpUntil(() => b.IsDone);
        Assert.Equal(ErrorCode.Success, b.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(local));
        // Only "b" was run again. "a" is still paused when the file completes, so the count goes
        // from 0 to 1 and not to 2.
        Assert.Equal(1, finished);
        Assert.Equal($"bytes={partial}-", mWorld.Requests("/win32/content/f/pause", 2).Last().Headers["Range"]);
        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public void RunRequestedWhileAStoppedRunWindsDownIsStartedAfterIt()
    {
        var data = ContentWorld.RandomBytes(200_000, 7);
        string url = mWorld.Publish("f/rerun", data);
        string local = Local("rerun");
        mWorld.Server!.Faults.Set("/win32/content/f/rerun", Fault.Throttle(200_000) with { Times = 1 });
        var reference = DownloadTask.Get(url, local);
        reference.Run();
        // Waits until data has been written, so the cancel stops a run that is already using the
        // temporary file. The second run writes the same file and therefore has to follow the
        // first.
        mWorld.PumpUntil(() => File.Exists(local + "_tmp") && new FileInfo(local + "_tmp").Length > 10_000);
        reference.Cancel();
        reference.Run(); // same frame: the stopped run has not closed yet
        mWorld.PumpUntil(() => reference.IsDone);
        Assert.Equal(ErrorCode.Success, reference.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(local));
        reference.Dispose();
    }

    [Fact]
    public void TimeOutFailsTheRun()
    {
        string url = mWorld.Publish("f/silent", new byte[10]);
        mWorld.Server!.Faults.Set("/win32/content/f/silent", Fault.NoAnswer());
        var reference = DownloadTask.Get(url, Local("silent"));
        reference.TimeOut = 1;
        reference.Run();
        mWorld.PumpUntil(() => reference.IsDone);
        Assert.Equal(ErrorCode.Unknown, reference.Result.Code);
        // The code is Unknown, the same as for an error status, so the text is what tells a
        // time-out apart.
        Assert.Equal("Request timeout", reference.Result.Error);
        reference.Dispose();
    }

    [Fact]
    public void TimeOutEndsALongBodyMidTransferAndKeepsWhatArrived()
    {
        // Long bodies are read by blocking reads: the time-out has to end a read that is waiting for data. The server
        // sends a first block and holds the rest; the time-out (the machine's seconds, from the start) leaves the
        // first block ample room on a busy machine.
        const int FirstBlock = 64 * 1024;
        // 8 << 20 is 8,388,608 bytes, far more than the 65,536 of the first block, so the transfer
        // cannot end by itself while the rest is held.
        string url = mWorld.Publish("f/slow", ContentWorld.RandomBytes(8 << 20, 3));
        var release = new TaskCompletionSource();
        mWorld.Server!.Faults.Set("/win32/content/f/slow", Fault.HoldAfter(FirstBlock, release.Task));
        string local = Local("slow");
        var reference = DownloadTask.Get(url, local);
        try
        {
            reference.TimeOut = 10;
            reference.Run();
            mWorld.PumpUntil(() => reference.IsDone);
            Assert.Equal("Request timeout", reference.Result.Error);
            Assert.False(File.Exists(local));
            // What arrived before the time-out stays in the temporary file to the byte, ready for
            // a later run to continue from, and nothing appears under the final name.
            Assert.Equal(FirstBlock, new FileInfo(local + "_tmp").Length);
        }
        finally
        {
            // The held answer is released even when an assert fails, so that the server is not
            // left waiting on it. TrySetResult does not throw if the source is already completed.
            release.TrySetResult();
            reference.Dispose();
        }
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void ErrorAnswersFailAndLeaveNoFile(int status)
    {
        string url = mWorld.Publish("f/err" + status, new byte[10]);
        mWorld.Server!.Faults.Set("/win32/content/f/err" + status, Fault.Status(status));
        string local = Local("err" + status);
        var reference = DownloadTask.Get(url, local);
        int finished = 0, completed = 0;
        reference.onDownloadFinished = () => finished++;
        reference.onComplete = _ => completed++;
        reference.Run();
        mWorld.PumpUntil(() => reference.IsDone);
        Assert.Equal(ErrorCode.Unknown, reference.Result.Code);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), reference.Result.Error);
        // A failed run calls onDownloadFinished once and onComplete not at all. Code that must
        // react to failure therefore belongs in the finish callback.
        Assert.Equal((1, 0), (finished, completed));
        Assert.False(File.Exists(local));
        reference.Dispose();
    }

    [Fact]
    public void OnDemandWithAnExistingFileSendsNothing()
    {
        string url = mWorld.Publish("f/there", new byte[10]);
        string local = Local("there");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllBytes(local, [1, 2, 3]);
        var reference = DownloadTask.Get(url, local);
        reference.Behaviour = RetrieveBehaviour.OnDemand;
        bool? after = null;
        int finished = 0;
        reference.onComplete = a => after = a;
        reference.onDownloadFinished = () => finished++;
        reference.Run();
        // Checked with no frame between: with OnDemand and a file in place, Run ends the task
        // before it returns.
        Assert.True(reference.IsDone);
        // The argument is false here and true after a real transfer, so listeners can tell the two
        // apart. As the variable starts as null, which Assert.False rejects, this also proves the
        // callback ran.
        Assert.False(after);
        Assert.Equal(1, finished);
        // The size comes from the file on disk, 3 bytes, although the server publishes 10. An
        // existing file is taken as it is, without comparing it to the server.
        Assert.Equal(3ul, reference.Size);
        Assert.Empty(mWorld.Server!.Requests.ForPath("/win32/content/f/there"));
        reference.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WaitForCompleteFinishesOnTheCallingThreadOnce(bool heldAtAGate)
    {
        var data = ContentWorld.RandomBytes(100_000, 8);
        string url = mWorld.Publish("f/wait", data);
        string local = Local("wait");
        var reference = DownloadTask.Get(url, local);
        int completes = 0, finishes = 0;
        reference.onComplete = _ => completes++;
        reference.onDownloadFinished = () => finishes++;
        // A gate nobody opens (the batch before would, from another thread): the waiting thread sends it itself.
        if (heldAtAGate) reference.Task!.StartGate = new Engine.TransferGate(1);
        reference.Run();
        // No frame is pumped during the wait, so the task has to complete and notify from within
        // this call.
        reference.WaitForComplete();
        Assert.True(reference.IsDone);
        Assert.Equal(ErrorCode.Success, reference.Result.Code);
        Assert.Equal(data, File.ReadAllBytes(local));
        // Frames run after the wait to let any end still queued for the main thread come through;
        // it must not notify a second time.
        mWorld.Settle(100);
        Assert.Equal((1, 1), (completes, finishes));
        reference.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_reports_progress_to_a_listener_set_before_or_after_its_send(bool before)
    {
        var data = ContentWorld.RandomBytes(300_000, 13);
        string url = mWorld.Publish("f/progress", data);
        // Held at a gate until the listener is in place: the transfer cannot end before either way.
        var gate = new Engine.TransferGate(0);
        var request = WebRequest.Get(url, Local("progress"));
        request.DownloadTask!.StartGate = gate;
        var seen = new List<float>();
        if (before) request.onProgress = seen.Add;
        _ = request.SendWebRequest();
        // Set after the send, when the request already has its task running, so a listener has to
        // be passed on to it and not just read once at the send.
        if (!before) request.onProgress = seen.Add;
        gate.Open();
        mWorld.PumpUntil(() => request.IsDone);

        Assert.Equal(ErrorCode.Success, request.Result.Code);
        // Indexing the last entry fails on an empty list, so this checks both that reports came
        // and that they ended at full progress.
        Assert.Equal(1f, seen[^1]);
        // Taken off again, nothing more is reported.
        request.onProgress = null;
        request.Dispose();
    }

    [Fact]
    public void SpeedAndProgressRules()
    {
        Assert.Equal(1.5f, DownloadUtil.RoundSpeedInKbs(1536));
        // 1000 / 1024 is 0.9765625, which becomes 0.97 and not 0.98: the value is cut to two
        // decimals, not rounded to the nearest.
        Assert.Equal(0.97f, DownloadUtil.RoundSpeedInKbs(1000));
        // The expected value is int.MinValue / 100, that is -21,474,836.48, which a float holds as
        // -21,474,836.
        Assert.Equal(-21474836f, DownloadUtil.RoundSpeedInKbs(float.PositiveInfinity));
        Assert.Equal(1f, DownloadUtil.GetProgress(0, 5, 10));
        // The results fit 1 - (third - second) / first, held at 0 from below: 1 - 2 / 4 is 0.5,
        // and 1 - 8 / 4 is -1, given as 0. A first argument of zero gives 1 instead of a division.
        Assert.Equal(0.5f, DownloadUtil.GetProgress(4, 8, 10));
        Assert.Equal(0f, DownloadUtil.GetProgress(4, 2, 10));
    }
}

/// <summary>
/// A failed write has to surface as DiskFull and not as the general Unknown. The temporary file is
/// made a symbolic link to a full device beforehand, so the download opens it as usual and fails
/// when it writes.
/// </summary>
public class DiskFullTests : IDisposable
{
    private readonly ContentWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [SkippableFact]
    public void FullDiskDuringADownloadIsReportedAsDiskFull()
    {
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists("/dev/full"), "writes to /dev/full, which this system lacks");
        string url = mWorld.Publish("f/full", ContentWorld.RandomBytes(200_000, 9));
        string local = Path.Combine(mWorld.Folder, "dl", "full");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // Every write to the temporary file lands on a device that is always full.
        File.CreateSymbolicLink(local + "_tmp", "/dev/full");
        var reference = DownloadTask.Get(url, local);
        reference.Run();
        mWorld.PumpUntil(() => reference.IsDone);
        Assert.Equal(ErrorCode.DiskFull, reference.Result.Code);
        // The failed run must not give the link the final name, or the target would look
        // downloaded.
        Assert.False(File.Exists(local));
        reference.Dispose();
    }

    [Fact]
    public void Downloads_failing_on_a_full_disk_say_it_once_and_count_the_rest_when_one_goes_through()
    {
        string full = FullDevice.Make(mWorld.Folder);
        string folder = Path.Combine(mWorld.Folder, "dl");
        Directory.CreateDirectory(folder);
        using var log = new LogCapture();

        for (int i = 0; i < 4; i++)
        {
            // Each round has its own url, path and task, so the log can only be kept to one
            // message by state that outlives a single task.
            string url = mWorld.Publish("f/full" + i, ContentWorld.RandomBytes(50_000, 20 + i));
            string local = Path.Combine(folder, "full" + i);
            File.CreateSymbolicLink(local + "_tmp", full);
            var failing = DownloadTask.Get(url, local);
            failing.Run();
            mWorld.PumpUntil(() => failing.IsDone);
            Assert.Equal(ErrorCode.DiskFull, failing.Result.Code);
            failing.Dispose();
        }
        // Four downloads failed but the system's message is logged once: the first failure is
        // written out and the other three are only counted.
        Assert.Single(log.Entries, e => e.Text.Contains("No space left on device"));

        string okUrl = mWorld.Publish("f/fits", ContentWorld.RandomBytes(10_000, 30));
        // No link is placed for this one, so it writes to the ordinary disk. Its success is what
        // brings out the held-back count, 4 - 1 = 3.
        var fits = DownloadTask.Get(okUrl, Path.Combine(folder, "fits"));
        fits.Run();
        mWorld.PumpUntil(() => fits.IsDone);
        Assert.Equal(ErrorCode.Success, fits.Result.Code);
        fits.Dispose();
        Assert.Single(log.Entries, e => e.Text.Contains("Downloads failed 3 more times with a full disk"));
        // Checked again after the success, as the summary must not repeat the system's message.
        Assert.Single(log.Entries, e => e.Text.Contains("No space left on device"));
    }
}
