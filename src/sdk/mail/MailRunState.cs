using System;
using System.Collections.Concurrent;
using System.Collections.Generic;

namespace ORV;

/// <summary>
/// What the mail layer holds for one engine run, behind <see cref="SDKMailImplement.SharedManager"/>, the cache's
/// static methods and <see cref="MailSettings"/>; a restarted engine starts with a fresh one, and the run's end
/// tears down the run's mail object (its timers and callbacks). The cache's writer thread, its queue and the folders
/// it has still to flush stay for the process: the run's end stops the writer and waits for it to finish the queue,
/// whichever run queued it.
/// </summary>
internal sealed class MailRunState : IDisposable
{
    private static readonly Engine.RunState<MailRunState> sRun = new(() => new MailRunState());

    internal static MailRunState Current => sRun.Current;

    public SDKMailImplement? Shared;
    public volatile string CacheKey = MailSettings.DefaultCacheKey;

    // The cache in memory.
    public List<long>? MailIDList;
    public Dictionary<int, List<BoxMailEntry>>? BoxMailIDList;
    public Dictionary<long, MailData>? MailDataCache;
    public long BiggestMailId;

    // Paths, and the folders checked and made in this run.
    public string? CachedPersistentDataPath;
    public string? CachingDataPath;
    public bool IsCachingDataDirectoryCreated;
    public readonly ConcurrentDictionary<string, bool> MadeFolders = new(StringComparer.Ordinal);
    public bool WriterStopAdded;

    public void Dispose() => Shared?.Teardown();
}
