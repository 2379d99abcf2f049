using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace PowerCut;

/// <summary>
/// One state file saved several times over an older save, and read back from every disk state a power cut during
/// those saves can leave: it must read, and hold the last save that had returned or a later one.
/// </summary>
public static class RepeatedSaves
{
    /// <summary>
    /// Saves 0 (before the recording) to <paramref name="saves"/>; <paramref name="read"/> throws
    /// <see cref="InvalidDataException"/> for a file that does not read. Returns the states checked and the
    /// violations found.
    /// </summary>
    public static (int States, List<string> Violations) Check(string folder, string fileName, int saves,
        Action<string, int> save, Func<string, string?> read, Func<int, string?> content)
    {
        string disk = Path.Combine(folder, "disk"), restart = Path.Combine(folder, "restart");
        Directory.CreateDirectory(disk);
        save(Path.Combine(disk, fileName), 0);
        var saved = new List<int>();
        List<CrashState> states;
        using (var recording = new RecordingFileOperations(disk))
        {
            for (int i = 1; i <= saves; i++)
            {
                save(Path.Combine(disk, fileName), i);
                saved.Add(recording.Ops.Count);
            }
            states = CrashStates.Explore(recording, reported: saved);
        }
        var violations = new List<string>();
        foreach (var state in states)
        {
            state.WriteTo(restart, Array.Empty<string>());
            int done = saved.Count(s => s <= state.Cut);
            string? text;
            try
            {
                text = read(Path.Combine(restart, fileName));
            }
            catch (InvalidDataException e)
            {
                violations.Add(state + ": does not read: " + e.Message);
                continue;
            }
            if (!Enumerable.Range(done, saves + 1 - done).Any(s => content(s) == text))
                violations.Add(state + ": read " + text + ", save " + done + " had returned");
        }
        return (states.Count, violations);
    }
}
