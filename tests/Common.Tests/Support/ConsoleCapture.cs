/*
 * Subscribes to the engine's log event and stores entries so that tests can assert on them by text
 * or by type. Messages arrive with a thread tag, which the readers strip. Entries may come from
 * other threads, so the list is locked on each access and readers get copies.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.RegularExpressions;
using Engine;
using QEL.Log;

namespace Common.Tests.Support;

/// <summary>Records every engine console entry while alive.</summary>
public sealed class ConsoleCapture : IDisposable
{
    /// <summary>
    /// Splits "[ThreadID:7] hello\r\n" into 7 and "hello". Singleline lets the dot match line
    /// breaks, so a message of several lines is kept whole.
    /// </summary>
    private static readonly Regex ThreadTag = new Regex("^\\[ThreadID:(\\d+)\\] (.*)\\r\\n$", RegexOptions.Singleline);
    private readonly List<(string Raw, LogType Type)> mEntries = new List<(string, LogType)>();

    public ConsoleCapture()
    {
        // Installed once per process; every entry then carries the thread tag.
        EngineDefaultLogHandler.UpdateLogHandler();
        Debug.DefaultLogHandler.WriteToStandardOutput = false;
        Debug.MessageReceivedThreaded += OnMessage;
    }

    /// <summary>Entries with the thread tag taken off.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mEntries)
                return mEntries.Select(e => Untag(e.Raw)).ToList();
        }
    }

    public IReadOnlyList<(string Raw, LogType Type)> Entries
    {
        get
        {
            lock (mEntries)
                return mEntries.ToList();
        }
    }

    public IReadOnlyList<string> OfType(LogType type) => Entries.Where(e => e.Type == type).Select(e => Untag(e.Raw)).ToList();

    /// <summary>
    /// Text without the tag is returned unchanged.
    /// </summary>
    public static string Untag(string raw)
    {
        Match m = ThreadTag.Match(raw);
        return m.Success ? m.Groups[2].Value : raw;
    }

    public static int? ThreadIdOf(string raw)
    {
        Match m = ThreadTag.Match(raw);
        return m.Success ? int.Parse(m.Groups[1].Value) : null;
    }

    public void Clear()
    {
        lock (mEntries)
            mEntries.Clear();
    }

    /// <summary>
    /// Without this the static event would keep the capture alive and still recording during later
    /// tests.
    /// </summary>
    public void Dispose() => Debug.MessageReceivedThreaded -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (mEntries)
            mEntries.Add((condition, type));
    }
}
