using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// The one writer of the session journals: appends and rewrites run on one background thread in
/// the order they were handed in, so lines land in change order. A rewrite goes through a
/// temporary file that is flushed to the disk before the rename, and the folder after it, so
/// neither a crash nor a power cut leaves a half-written journal or undoes a finished rewrite.
/// Appended lines are not flushed: a power cut may lose the latest of them, a torn line is skipped
/// when the journal is read. The first append to a journal that ends without a line feed (torn by a
/// cut) starts with one, so the appended line is not glued onto the torn text.
/// </summary>
internal sealed class SessionFileWriter
{
    private readonly BlockingCollection<Action> mWork = new();

    // Journals this writer has written a whole line to last: they end with a line feed. Touched on the writer thread only.
    private readonly HashSet<string> mEndsWithLineFeed = new(StringComparer.Ordinal);

    internal SessionFileWriter()
    {
        new Thread(Run) { IsBackground = true, Name = "Chat session journal" }.Start();
    }

    internal void Append(string path, string line) => mWork.Add(() =>
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (string.IsNullOrEmpty(path)) throw new IOException("no session file path");
            bool torn = !mEndsWithLineFeed.Contains(path) && EndsTorn(path);
            mEndsWithLineFeed.Remove(path);
            using var stream = Engine.FileOperations.Current.Open(path, new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite });
            var bytes = Encoding.UTF8.GetBytes((torn ? "\n" : "") + line + "\n");
            stream.Write(bytes, 0, bytes.Length);
            mEndsWithLineFeed.Add(path);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("chat...SyncListToFile ex:" + e.Message);
        }
    });

    /// <summary>True when the file exists, is not empty and its last byte is not a line feed.</summary>
    private static bool EndsTorn(string path)
    {
        if (!File.Exists(path)) return false;
        using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (probe.Length == 0) return false;
        probe.Seek(-1, SeekOrigin.End);
        return probe.ReadByte() != '\n';
    }

    /// <summary>Replaces the file with the lines, then reports on the pool thread of the writer.</summary>
    internal void Rewrite(string path, string content, Action<Exception?> done) => mWork.Add(() =>
    {
        Exception? failure = null;
        try
        {
            var files = Engine.FileOperations.Current;
            string temp = path + ".tmp";
            using (var stream = files.Open(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None }))
            {
                byte[] bytes = new UTF8Encoding(false).GetBytes(content);
                stream.Write(bytes, 0, bytes.Length);
                // The rename must not reach the disk before the data, or a power cut leaves an empty journal.
                files.FlushToDisk(stream);
            }
            // Whatever ends the new file, the next append looks at it again.
            mEndsWithLineFeed.Remove(path);
            files.Move(temp, path, true);
            Engine.FileOperations.FlushFolderOf(path);
        }
        catch (Exception e)
        {
            failure = e;
        }
        done(failure);
    });

    /// <summary>Runs after everything handed in so far; for tests and shutdown.</summary>
    internal void Flush(Action done) => mWork.Add(done);

    private void Run()
    {
        foreach (var work in mWork.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { LogUtil.I?.LogError("Chat session journal work failed: " + e); }
        }
    }
}
