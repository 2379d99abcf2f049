using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using PowerCut;

namespace Engine.Tests;

/// <summary>
/// The crash-state explorer's own rules on small writers, and the engine's state files (an atomic write, the
/// preferences) restarted on every state a power cut during their save can leave.
/// </summary>
public sealed class PowerCutTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "powercut-" + Guid.NewGuid().ToString("N"));

    private string Root => Path.Combine(mFolder, "disk");

    private string Scratch => Path.Combine(mFolder, "state");

    public void Dispose()
    {
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void NoFlushRename(string path, string text)
    {
        using (var s = FileOperations.Create(path + ".tmp")) s.Write(Encoding.UTF8.GetBytes(text));
        FileOperations.Current.Move(path + ".tmp", path, true);
    }

    private static void FlushRename(string path, string text, bool flushFolder)
    {
        using (var s = FileOperations.Create(path + ".tmp"))
        {
            s.Write(Encoding.UTF8.GetBytes(text));
            FileOperations.Current.FlushToDisk(s);
        }
        FileOperations.Current.Move(path + ".tmp", path, true);
        if (flushFolder) FileOperations.FlushFolderOf(path);
    }

    // Each writer's states: what files a power cut can leave, checked against what the rules must produce.
    public static TheoryData<string> Writers => new() { "no flush", "flush", "in order, no folder flush", "in order, folder flushed", "in order, file system flushed", "torn" };

    [Theory]
    [MemberData(nameof(Writers))]
    public void The_explorer_finds_exactly_the_states_the_rules_allow(string writer)
    {
        Directory.CreateDirectory(Path.Combine(Root, "a"));
        Directory.CreateDirectory(Path.Combine(Root, "b"));
        File.WriteAllText(Path.Combine(Root, "a", "f"), "old");
        List<CrashState> states;
        using (var recording = new RecordingFileOperations(Root))
        {
            string f = Path.Combine(Root, "a", "f"), g = Path.Combine(Root, "b", "g");
            switch (writer)
            {
                case "no flush": NoFlushRename(f, "new"); break;
                case "flush": FlushRename(f, "new", flushFolder: false); break;
                case "in order, no folder flush": FlushRename(f, "new", false); FlushRename(g, "lists new", false); break;
                case "in order, folder flushed": FlushRename(f, "new", true); FlushRename(g, "lists new", false); break;
                case "in order, file system flushed":
                    NoFlushRename(f, "new");
                    // A group of four paths or more is flushed with one syncfs on Linux: data and names alike.
                    Assert.True(FileOperations.Current.FlushFilesAndNamesToDisk(Enumerable.Repeat(f, 4).ToList()));
                    NoFlushRename(g, "lists new");
                    break;
                case "torn":
                    using (var s = FileOperations.Create(f)) s.Write(new byte[3 * CrashStates.BlockSize + 10]);
                    break;
            }
            states = CrashStates.Explore(recording, points: 1000);
        }
        string Text(CrashState s, string name) => s.Files.TryGetValue(name, out var b) ? Encoding.UTF8.GetString(b) : "(none)";
        var seen = states.Select(s => Text(s, "a/f") + " | " + Text(s, "b/g")).ToHashSet();
        switch (writer)
        {
            case "no flush":
                Assert.Contains("", states.Select(s => Text(s, "a/f"))); // renamed before its data reached the disk
                break;
            case "flush":
                Assert.Equal(new[] { "new", "old" }, states.Select(s => Text(s, "a/f")).Distinct().Order());
                break;
            case "in order, no folder flush":
                Assert.Contains("old | lists new", seen); // the second rename kept, the first undone
                break;
            case "in order, folder flushed":
                Assert.DoesNotContain("old | lists new", seen);
                Assert.Contains("new | lists new", seen);
                break;
            case "in order, file system flushed":
                // Whatever survived of the write after the flush, the rename before it is kept with its data.
                Assert.All(states.Where(s => s.Files.ContainsKey("b/g")), s => Assert.Equal("new", Text(s, "a/f")));
                Assert.Contains("new | (none)", seen);
                Assert.Contains("old | (none)", seen);
                break;
            case "torn":
                var lengths = states.Select(s => s.Files["a/f"].Length).ToHashSet();
                Assert.Contains(0, lengths);
                Assert.Contains(CrashStates.BlockSize, lengths);
                Assert.Contains(3 * CrashStates.BlockSize + 10, lengths);
                // "old" before the truncate; after it, whole blocks of the write or all of it.
                Assert.All(lengths, l => Assert.True(l == 3 || l % CrashStates.BlockSize == 0 || l == 3 * CrashStates.BlockSize + 10, "length " + l));
                break;
        }
    }

    [Fact]
    public void An_atomic_write_reads_back_old_or_new_on_every_state()
    {
        string path = Path.Combine(Root, "state.txt");
        Directory.CreateDirectory(Root);
        AtomicFile.WriteAllText(path, "old");
        using var recording = new RecordingFileOperations(Root);
        AtomicFile.WriteAllText(path, "new");
        AtomicFile.WriteAllText(path, "newer");
        var states = CrashStates.Explore(recording);
        recording.Dispose();
        Assert.All(states, s => Assert.Contains(Encoding.UTF8.GetString(s.Files["state.txt"]), new[] { "old", "new", "newer" }));
        PowerCutFigures.Report("atomic file write", states.Count, 0);
    }

    // Preferences: a plain and a protected value saved over an older save, and the first save of a fresh folder
    // (which makes the key file). Every state reads back the old values or the new ones, never an empty or damaged
    // file; nothing is moved aside as damaged.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_preferences_save_reads_back_old_or_new_on_every_state(bool overOlderSave)
    {
        Directory.CreateDirectory(Root);
        if (overOlderSave)
        {
            var old = new PrefsStore(Root);
            old.SetString("name", "old");
            old.SetProtectedString("token", "old secret");
            old.Save();
        }
        List<CrashState> states;
        List<string> folders;
        using (var recording = new RecordingFileOperations(Root))
        {
            var store = new PrefsStore(Root);
            store.SetString("name", "new");
            store.SetProtectedString("token", "new secret");
            store.SetInt("level", 7);
            store.Save();
            states = CrashStates.Explore(recording);
            folders = recording.Folders();
        }
        int violations = 0;
        foreach (var state in states)
        {
            state.WriteTo(Scratch, folders);
            var read = new PrefsStore(Scratch);
            string values = read.GetString("name", "") + "/" + read.GetProtectedString("token", "") + "/" + read.GetInt("level", 0);
            var allowed = overOlderSave ? new[] { "old/old secret/0", "new/new secret/7" } : new[] { "//0", "new/new secret/7" };
            bool damaged = Directory.GetFiles(Scratch).Any(f => f.Contains(".damaged-", StringComparison.Ordinal));
            if (!allowed.Contains(values) || damaged) violations++;
            Assert.True(allowed.Contains(values) && !damaged, state + ": read " + values + (damaged ? ", a file moved aside" : ""));
        }
        PowerCutFigures.Report(overOlderSave ? "preferences save over an older one" : "first preferences save", states.Count, violations);
    }
}
