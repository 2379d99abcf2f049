using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace ORV;

/// <summary>
/// The cache writer's own helper threads, at background priority like the writer: they make a batch's files beside
/// the writer and flush the batch before while the writer goes on. Creating a file is mostly the kernel's work, and
/// on the thread pool at normal priority a batch's creates took the cores from the brief pages' fetch and handling
/// (a page's answer came 8–14 ms after its request while a batch was written, 2.5–3 ms otherwise); the pool's
/// threads cannot be lowered, as other work runs on them next. The threads stay for the process, as the writer's
/// queue does.
/// </summary>
internal sealed class MailWriterCrew
{
    private readonly object mGate = new();
    private readonly Queue<Job> mJobs = new();

    public MailWriterCrew(int helpers)
    {
        for (int i = 0; i < helpers; i++)
            new Thread(Serve) { IsBackground = true, Name = "Mail cache writer helper" }.Start();
    }

    /// <summary>Runs work on a helper; <see cref="Job.Join"/> waits for it and rethrows what it threw.</summary>
    public Job Start(Action work)
    {
        var job = new Job(work);
        lock (mGate)
        {
            mJobs.Enqueue(job);
            Monitor.Pulse(mGate);
        }
        return job;
    }

    /// <summary>Runs <paramref name="work"/> on the calling thread and on up to width - 1 helpers at once, until all have returned.</summary>
    public void RunWide(int width, Action work)
    {
        var helpers = new Job[Math.Max(0, width - 1)];
        for (int i = 0; i < helpers.Length; i++) helpers[i] = Start(work);
        Exception? mine = null;
        try
        {
            work();
        }
        catch (Exception e)
        {
            mine = e;
        }
        foreach (var helper in helpers) helper.Join();
        if (mine != null) ExceptionDispatchInfo.Capture(mine).Throw();
    }

    private void Serve()
    {
        Engine.BackgroundPriority.ApplyToCurrentThread();
        while (true)
        {
            Job job;
            lock (mGate)
            {
                while (mJobs.Count == 0) Monitor.Wait(mGate, 1000);
                job = mJobs.Dequeue();
            }
            job.Run();
        }
    }

    /// <summary>One piece of work handed to a helper.</summary>
    internal sealed class Job
    {
        private readonly object mGate = new();
        private readonly Action mWork;
        private bool mDone;
        private Exception? mFailure;

        public Job(Action work) => mWork = work;

        public void Run()
        {
            try
            {
                mWork();
            }
            catch (Exception e)
            {
                mFailure = e;
            }
            lock (mGate)
            {
                mDone = true;
                Monitor.PulseAll(mGate);
            }
        }

        public void Join()
        {
            lock (mGate)
                while (!mDone) Monitor.Wait(mGate, 1000);
            if (mFailure != null) ExceptionDispatchInfo.Capture(mFailure).Throw();
        }
    }
}
