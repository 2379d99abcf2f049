using System;
using System.Collections.Concurrent;
using System.Collections.Generic;

namespace ORV;

/// <summary>
/// What the mail layer holds for one engine run, behind <see cref="SDKMailImplement.SharedManager"/>, the cache's
/// static methods and <see cref="MailSettings"/>; a restarted engine starts with a fresh one. The cache's writer
/// thread, its queue and the folders it has still to flush stay for the process: a stop lets the writer finish the
/// queue, whichever run queued it.
/// </summary>
internal sealed class MailRunState
{
    private static readonly Engine.RunState<MailRunState> sRun = new(() => new MailRunState());

    internal static MailRunState Current => sRun.Current;

    /// <summary>This run's state if it was made (the reset tears down only what the run made).</summary>
    internal static MailRunState? IfMade => sRun.IfMade;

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
}
