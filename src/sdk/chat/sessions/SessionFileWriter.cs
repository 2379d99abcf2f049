using System;
using System.Collections.Concurrent;
using System.IO;
using System.Text;
using System.Threading;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// The one writer of the session journals: appends and rewrites run on one background thread in
/// the order they were handed in, so lines land in change order. A rewrite goes through a
/// temporary file and a rename, so a crash never leaves a half-written journal.
/// </summary>
internal sealed class SessionFileWriter
{
    private readonly BlockingCollection<Action> mWork = new();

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
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            stream.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("chat...SyncListToFile ex:" + e.Message);
        }
    });

    /// <summary>Replaces the file with the lines, then reports on the pool thread of the writer.</summary>
    internal void Rewrite(string path, string content, Action<Exception?> done) => mWork.Add(() =>
    {
        Exception? failure = null;
        try
        {
            string temp = path + ".tmp";
            File.WriteAllText(temp, content, new UTF8Encoding(false));
            File.Move(temp, path, true);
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
