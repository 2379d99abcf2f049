/*
 * Exercises the debug log on real files: how a name yields its creation time, how LogFileWriter
 * puts entries on disk, when LogDispatcher gives a path, and how old files are removed. Entries
 * reach the file through a worker, so the tests poll the file with SpinUntil rather than read it
 * straight after a write. The clean-up test waits for its task with Until from the fixture.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Engine;
using QEL;

namespace GameBootLogic.Tests;

public class DebugLogFileTests : BootFixture
{
    /// <summary>
    /// The prefix matches in either case. A date without its time part, or a name without a date,
    /// gives false.
    /// </summary>
    [Theory]
    [InlineData("LOG-2024-01-01-00_00_00", true)]
    [InlineData("log-2025-03-07-21_05_09", true)]
    [InlineData("log-2024-1-1", false)]
    [InlineData("notes", false)]
    public void Log_file_names_carry_their_creation_time(string name, bool parsed) =>
        Assert.Equal(parsed, LogFileWriter.ExtractCreateTime(name, out _));

    [Fact]
    public void The_writer_names_its_file_by_the_local_time_and_writes_entries_in_order()
    {
        var writer = new LogFileWriter();
        writer.Start();
        // The expected name comes from a second reading of Engine.Time.Now, so both readings must
        // give the same name.
        Assert.Equal(LogFileWriter.GetLogDirectory() + "/" + LogFileWriter.GenFilename(Engine.Time.Now), writer.FilePath);
        writer.Write("first\r\n");
        writer.Write("second\r\n");
        Assert.True(SpinUntil(() => File.ReadAllText(writer.FilePath).Contains("second", StringComparison.Ordinal)));
        writer.Release();
        // Release wakes the worker, which then ends (Release itself waits for it only a bounded while, which a
        // loaded machine can outlast); later entries are dropped.
        Assert.True(SpinUntil(() => writer.Worker!.IsCompleted, TimeSpan.FromSeconds(30)), "the worker did not end after the release");
        writer.Write("late");
        // The writer adds Environment.NewLine after the entry's own "\r\n", and "late" is missing
        // because it came after the release.
        Assert.Equal("first\r\n" + Environment.NewLine + "second\r\n" + Environment.NewLine, File.ReadAllText(writer.FilePath));
    }

    private static bool SpinUntil(Func<bool> done) => SpinUntil(done, TimeSpan.FromSeconds(10));

    private static bool SpinUntil(Func<bool> done, TimeSpan limit) => System.Threading.SpinWait.SpinUntil(done, limit);

    [Fact]
    public void The_dispatcher_exposes_the_path_only_while_it_exists()
    {
        // Needs a start with no dispatcher alive; one left by another test would give a path here.
        Assert.Equal("", LogDispatcher.LogFilePath);
        LogDispatcher.TryCreate();
        Assert.EndsWith(".txt", LogDispatcher.LogFilePath);
        Debug.Log("through the engine log");
        string path = LogDispatcher.LogFilePath;
        Assert.True(SpinUntil(() => File.ReadAllText(path).Contains("through the engine log", StringComparison.Ordinal)));
        Singleton.Destroy<LogDispatcher>();
        Assert.Equal("", LogDispatcher.LogFilePath);
    }

    [Fact]
    public void Clean_up_deletes_files_older_than_the_limit_one_per_frame()
    {
        string folder = LogFileWriter.GetLogDirectory();
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        DateTime now = Engine.Time.Now;
        string Make(string name)
        {
            string p = Path.Combine(folder, name);
            File.WriteAllText(p, "x");
            return p;
        }
        // The limit is strict: a file exactly seven days old stays, one a single second older
        // goes.
        string exact = Make(LogFileWriter.GenFilename(now.AddDays(-7)));
        string older = Make(LogFileWriter.GenFilename(now.AddDays(-7).AddSeconds(-1)));
        string oldest = Make(LogFileWriter.GenFilename(now.AddDays(-30)));
        // No creation time can be read from this name, so its age is unknown and it is kept.
        string notes = Make("notes.txt");
        // Old enough to go, but it sits in a subfolder, which the clean-up does not enter.
        string nested = Path.Combine(folder, "sub", LogFileWriter.GenFilename(now.AddDays(-30)));
        File.WriteAllText(nested, "x");

        Task clean = LogDispatcher.CleanHistoryLogFilesAsync(TimeSpan.FromDays(7));
        // Together these two checks mean exactly one old file is gone when the call returns,
        // without fixing which one goes first.
        Assert.False(File.Exists(older) && File.Exists(oldest));
        Assert.True(File.Exists(older) || File.Exists(oldest), "one deletion per frame");
        Until(() => clean.IsCompleted);
        Assert.True(File.Exists(exact));
        Assert.False(File.Exists(older));
        Assert.False(File.Exists(oldest));
        Assert.True(File.Exists(notes));
        Assert.True(File.Exists(nested));
    }
}
