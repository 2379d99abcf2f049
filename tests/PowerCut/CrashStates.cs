using System;
using System.Collections.Generic;
using System.Linq;

namespace PowerCut;

/// <summary>
/// The disk states a power cut can leave after a recorded run, under these rules (those of a journalling file
/// system such as ext4, taken at their weakest):
/// - a file's data written before its last fsync is on the disk; data written after it may be lost, wholly or
///   from a 4 KiB block boundary on (a torn write), and later writes only survive when the earlier ones did;
/// - a name made, renamed or removed in a folder before the folder's last fsync is on the disk; later changes
///   of that folder may be undone, the newest first (each folder on its own: a change in one folder says nothing
///   about another), and an fsync of a file does not keep its name;
/// - folders themselves and the files there at the start are on the disk.
/// For each cut point these states are made: nothing unflushed kept; everything kept (what a killed process
/// leaves); every name change kept but no unflushed data; and seeded mixes per file and folder. A recording that
/// follows a server gives each state the server's state at its cut: the server is not on this disk and keeps all.
/// </summary>
public static class CrashStates
{
    public const int BlockSize = 4096;

    /// <summary>
    /// The states of a recording, without repeats (<paramref name="reported"/> below): every cut point when there are at most <paramref name="points"/>,
    /// else that many seeded ones (the first and the last always). POWERCUT_POINTS and POWERCUT_MIXES (mixed states
    /// per point) in the environment make a larger run.
    /// </summary>
    /// <param name="reported">Operation counts at which the component reported a save done: a state is checked
    /// again (not taken as a repeat) when more of those lie before its cut.</param>
    public static List<CrashState> Explore(RecordingFileOperations recording, int points = 250, int seed = 1, IReadOnlyList<int>? reported = null)
    {
        points = FromEnvironment("POWERCUT_POINTS", points);
        int mixes = FromEnvironment("POWERCUT_MIXES", 3);
        var ops = recording.Ops;
        var random = new Random(seed);
        var cuts = Enumerable.Range(0, ops.Count + 1).ToList();
        if (cuts.Count > points)
        {
            var chosen = new SortedSet<int> { 0, ops.Count };
            while (chosen.Count < points) chosen.Add(random.Next(ops.Count + 1));
            cuts = chosen.ToList();
        }
        // A short run has few points: each gets more mixed states.
        if (cuts.Count < 50) mixes = Math.Max(mixes, 20);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var states = new List<CrashState>();
        foreach (int cut in cuts)
        {
            var candidates = new List<CrashState>
            {
                At(recording, ops, cut, null, "nothing unflushed kept"),
                At(recording, ops, cut, null, "everything kept", keepAll: true),
                At(recording, ops, cut, null, "names kept, unflushed data lost", keepNames: true),
            };
            for (int m = 0; m < mixes; m++) candidates.Add(At(recording, ops, cut, new Random(random.Next()), "mixed"));
            int done = reported?.Count(r => r <= cut) ?? 0;
            foreach (var state in candidates)
                if (seen.Add(done + ":" + state.Digest())) states.Add(state);
        }
        return states;
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int value) && value > 0 ? value : fallback;

    /// <summary>The disk after the first <paramref name="cut"/> operations, with a choice of what survived of the rest.</summary>
    public static CrashState At(RecordingFileOperations recording, IReadOnlyList<FileOp> ops, int cut, Random? mix, string how, bool keepAll = false, bool keepNames = false)
    {
        // Per file its data operations and how many of them an fsync covers; per folder its name changes and how
        // many of them an fsync covers.
        var data = new Dictionary<int, List<FileOp>>();
        var synced = new Dictionary<int, int>();
        var names = new Dictionary<string, List<FileOp>>(StringComparer.Ordinal);
        var namesSynced = new Dictionary<string, int>(StringComparer.Ordinal);
        string? outside = recording.InitialOutside;
        (Dictionary<int, int>, Dictionary<string, int>)? syncStart = null;
        for (int i = 0; i < cut; i++)
        {
            switch (ops[i])
            {
                case FileOp.Outside o: outside = o.State; break;
                case FileOp.Write w: Data(data, w.Inode).Add(w); break;
                case FileOp.Truncate t: Data(data, t.Inode).Add(t); break;
                case FileOp.Sync s: synced[s.Inode] = Data(data, s.Inode).Count; break;
                case FileOp.Link l: Names(names, FileOp.FolderOf(l.Path)).Add(l); break;
                case FileOp.Rename r: Names(names, FileOp.FolderOf(r.To)).Add(r); break;
                case FileOp.Unlink u: Names(names, FileOp.FolderOf(u.Path)).Add(u); break;
                case FileOp.SyncFolder f: namesSynced[f.Folder] = Names(names, f.Folder).Count; break;
                case FileOp.SyncAllStart:
                    syncStart = (data.ToDictionary(p => p.Key, p => p.Value.Count), names.ToDictionary(p => p.Key, p => p.Value.Count, StringComparer.Ordinal));
                    break;
                case FileOp.SyncAll when syncStart is var (dataAt, namesAt):
                    foreach (var (inode, count) in dataAt) synced[inode] = Math.Max(synced.GetValueOrDefault(inode), count);
                    foreach (var (folder, count) in namesAt) namesSynced[folder] = Math.Max(namesSynced.GetValueOrDefault(folder), count);
                    break;
            }
        }

        var contents = new Dictionary<int, byte[]>();
        foreach (var (_, (inode, content)) in recording.Initial) contents[inode] = content;
        foreach (var (inode, list) in data)
        {
            int durable = synced.GetValueOrDefault(inode);
            int kept = keepAll ? list.Count : mix == null ? durable : durable + mix.Next(list.Count - durable + 1);
            bool torn = !keepAll && mix != null && kept > durable && mix.Next(2) == 0;
            var bytes = new List<byte>(contents.GetValueOrDefault(inode) ?? Array.Empty<byte>());
            for (int i = 0; i < kept; i++)
            {
                bool last = i == kept - 1;
                switch (list[i])
                {
                    case FileOp.Truncate t:
                        if (t.Length < bytes.Count) bytes.RemoveRange((int)t.Length, bytes.Count - (int)t.Length);
                        else while (bytes.Count < t.Length) bytes.Add(0);
                        break;
                    case FileOp.Write w:
                        int length = w.Bytes.Length;
                        if (last && torn) length = TornLength(w, mix!);
                        Apply(bytes, w.Offset, w.Bytes, length);
                        break;
                }
            }
            contents[inode] = bytes.ToArray();
        }

        var files = recording.Initial.ToDictionary(f => f.Key, f => f.Value.Inode, StringComparer.Ordinal);
        foreach (var (folder, list) in names)
        {
            int durable = namesSynced.GetValueOrDefault(folder);
            int kept = keepAll || keepNames ? list.Count : mix == null ? durable : durable + mix.Next(list.Count - durable + 1);
            for (int i = 0; i < kept; i++)
            {
                switch (list[i])
                {
                    case FileOp.Link l: files[l.Path] = l.Inode; break;
                    case FileOp.Rename r: files.Remove(r.From); files[r.To] = r.Inode; break;
                    case FileOp.Unlink u: files.Remove(u.Path); break;
                }
            }
        }
        var state = files.ToDictionary(f => f.Key, f => contents.GetValueOrDefault(f.Value) ?? Array.Empty<byte>(), StringComparer.Ordinal);
        return new CrashState(cut, how, state, outside);
    }

    // A torn write keeps its bytes up to a block boundary inside it (none when it lies within one block).
    private static int TornLength(FileOp.Write w, Random mix)
    {
        long first = (w.Offset / BlockSize + 1) * BlockSize;
        var boundaries = new List<int> { 0 };
        for (long b = first; b < w.Offset + w.Bytes.Length; b += BlockSize) boundaries.Add((int)(b - w.Offset));
        return boundaries[mix.Next(boundaries.Count)];
    }

    private static void Apply(List<byte> bytes, long offset, byte[] write, int length)
    {
        while (bytes.Count < offset) bytes.Add(0);
        for (int i = 0; i < length; i++)
        {
            long at = offset + i;
            if (at < bytes.Count) bytes[(int)at] = write[i];
            else bytes.Add(write[i]);
        }
    }

    private static List<FileOp> Data(Dictionary<int, List<FileOp>> data, int inode)
    {
        if (!data.TryGetValue(inode, out var list)) data[inode] = list = new List<FileOp>();
        return list;
    }

    private static List<FileOp> Names(Dictionary<string, List<FileOp>> names, string folder)
    {
        if (!names.TryGetValue(folder, out var list)) names[folder] = list = new List<FileOp>();
        return list;
    }
}
