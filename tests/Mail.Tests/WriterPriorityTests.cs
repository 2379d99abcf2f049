using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using Engine;
using ORV;

namespace Mail.Tests;

/// <summary>
/// Where the cache writer's file work runs: on the writer's own threads at background priority, so a sync's file
/// creates leave the cores to the pages' fetch and handling, and never on the thread pool, whose threads serve the
/// network next.
/// </summary>
[Collection("mail")]
public sealed class WriterPriorityTests : MailTestBase
{
    public WriterPriorityTests(DevServerFixture fixture) : base(fixture.Server) => MailCacheManager.Init();

    private static MailData Record(long id) =>
        new(new Dictionary<string, object?>())
        {
            Brief = "brief " + id,
            Base = new MailData.MailBase { MailId = id, BoxId = 1, CreateTime = id, Head = new MailData.MailBase.MailHead { Subject = "s" + id } },
        };

    [SkippableFact]
    public void Creates_and_flushes_run_on_the_writers_threads_at_background_priority()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "nice values are Linux's");
        // A test run already below the background level (under `nice`) stays there: the writer only ever lowers.
        int expectedNice = Math.Max(10, NotingFileOperations.OwnNice());
        var noted = new NotingFileOperations();
        FileOperations.Current = noted;
        try
        {
            // Three pages as a sync queues them, each with its index: batches of many files, one flushed beside the next.
            for (int page = 0; page < 3; page++)
            {
                MailCacheManager.HoldWriter();
                try
                {
                    for (int i = 1; i <= 100; i++) MailCacheManager.SaveMail(Record(page * 100 + i));
                    MailCacheManager.SaveBoxMailIDList();
                }
                finally
                {
                    MailCacheManager.ReleaseWriter();
                }
            }
            Flush();
        }
        finally
        {
            FileOperations.Current = DiskFileOperations.Instance;
        }
        Assert.Equal(300, noted.Count("create"));
        Assert.NotEqual(0, noted.Count("flush"));
        // Each call as (what, on the pool, nice): none on the pool, all lowered.
        Assert.All(noted.Calls, c => Assert.Equal((c.What, false, expectedNice), c));
    }

    /// <summary>The disk's operations, noting for each create and flush the thread it ran on.</summary>
    private sealed class NotingFileOperations : IFileOperations
    {
        private readonly IFileOperations mDisk = DiskFileOperations.Instance;

        public ConcurrentQueue<(string What, bool Pool, int Nice)> Calls { get; } = new();

        public int Count(string what)
        {
            int n = 0;
            foreach (var c in Calls) if (c.What == what) n++;
            return n;
        }

        private void Note(string what) => Calls.Enqueue((what, Thread.CurrentThread.IsThreadPoolThread, OwnNice()));

        // The calling thread's nice value: the 19th field of its stat line (its name, in brackets, may hold spaces).
        public static int OwnNice()
        {
            string stat = File.ReadAllText("/proc/thread-self/stat");
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
        }

        public bool WriteFileIfAbsent(string path, ReadOnlySpan<byte> data)
        {
            Note("create");
            return mDisk.WriteFileIfAbsent(path, data);
        }

        public void WriteNewFile(string path, ReadOnlySpan<byte> data)
        {
            Note("temporary");
            mDisk.WriteNewFile(path, data);
        }

        public bool FlushFilesAndNamesToDisk(IReadOnlyList<string> paths)
        {
            Note("flush");
            return mDisk.FlushFilesAndNamesToDisk(paths);
        }

        public Stream Open(string path, FileStreamOptions options) => mDisk.Open(path, options);

        public Stream OpenForWrite(string path, bool append) => mDisk.OpenForWrite(path, append);

        public void FlushToDisk(Stream stream) => mDisk.FlushToDisk(stream);

        public void FlushFilesToDisk(IReadOnlyList<string> paths) => FlushFilesAndNamesToDisk(paths);

        public void Move(string source, string destination, bool overwrite) => mDisk.Move(source, destination, overwrite);

        public void Delete(string path) => mDisk.Delete(path);

        public void FlushFolder(string folder) => mDisk.FlushFolder(folder);
    }
}
