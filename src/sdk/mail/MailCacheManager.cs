/*
 * Serves a mailbox cache whose stores are read from file on first use and answered from memory
 * afterwards; the state itself sits in MailRunState.Current. The box index is the hub: it tells
 * which box lists a mail id, and the box is needed to build the path of that mail's record file.
 * Adding to or removing from the index changes memory only, so a batch of changes ends with
 * SaveBoxMailIDList, which sorts the index and queues it for the disk. Flag changes go through
 * Walk, which keeps a record, its index entry and its file in step. Init must start the writer
 * before changes are queued, and DeInit stops it before memory is dropped.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using ORV.Tool;

namespace ORV;

/// <summary>
/// The current character's mailbox on the device: the id list, the box index and the mail records,
/// each in memory and in an encrypted file. Every operation runs under one re-entrant lock; writes
/// go to the writer thread as snapshots.
/// </summary>
internal static partial class MailCacheManager
{
    /// <summary>
    /// GetBoxID returns this when no box lists the id; callers compare with it before they use the
    /// result as a box key or in a path.
    /// </summary>
    public const int BoxIdNotFound = -99;

    /// <summary>The cache lock; always taken before <see cref="MailData.FlagLock"/>.</summary>
    private static readonly object sCacheLock = new();

    // The cache in memory lives in this run's state.
    private static List<long>? m_MailIDList { get => MailRunState.Current.MailIDList; set => MailRunState.Current.MailIDList = value; }
    /// <summary>
    /// Each list is newest first after a save; entries added since then stand at the end until the
    /// next one.
    /// </summary>
    private static Dictionary<int, List<BoxMailEntry>>? m_BoxMailIDList { get => MailRunState.Current.BoxMailIDList; set => MailRunState.Current.BoxMailIDList = value; }
    /// <summary>
    /// Holds live records by mail id: loads hand out these same objects, while the writer gets a
    /// Snapshot of them.
    /// </summary>
    private static Dictionary<long, MailData>? m_MailDataCache { get => MailRunState.Current.MailDataCache; set => MailRunState.Current.MailDataCache = value; }

    public static void Init() => StartWriter();

    public static void DeInit()
    {
        // The writer is stopped before the lock is taken, and only then are the stores dropped.
        // Nulling them, unlike clearing them, makes the next load read the files again.
        StopWriter();
        lock (sCacheLock)
        {
            m_MailDataCache = null;
            m_BoxMailIDList = null;
            m_MailIDList = null;
        }
        Log("DeInitialed orv sdk mail cache manager.");
    }

    /// <summary>
    /// Returns the cached list itself, so a change to the result is a change to the cache. When the
    /// read gives null, an empty list is cached, and later calls do not try the file again.
    /// </summary>
    public static List<long> LoadMailIDList()
    {
        lock (sCacheLock)
        {
            if (m_MailIDList != null) return m_MailIDList;
            m_MailIDList = DeserializeObject<List<long>>(GetCachingDataPath(MailIDListCacheKey, true)) ?? new List<long>();
            return m_MailIDList;
        }
    }

    /// <summary>Appends ids to the in-memory id list (not written to disk here).</summary>
    public static void AppendMailIDs(List<long> ids)
    {
        lock (sCacheLock) LoadMailIDList().AddRange(ids);
    }

    /// <summary>
    /// A null list is logged and leaves both memory and file as they were.
    /// </summary>
    public static void SaveMailIDList(List<long>? idList)
    {
        lock (sCacheLock)
        {
            if (idList == null) { Log("[MailCacheManager] save mail id list failed,id list is null"); return; }
            // Two copies are made: this one separates the cache from the caller's list, the next
            // one gives the writer a list that later appends cannot alter. Passing the cached list
            // itself, as RemoveMail does, works because it is copied before it is replaced.
            m_MailIDList = new List<long>(idList);
            DoSerializeTask(new SerializeTask(GetCachingDataPath(MailIDListCacheKey, true), new List<long>(m_MailIDList)));
        }
    }

    public static void RemoveMailIDList()
    {
        lock (sCacheLock)
        {
            // Clearing keeps the same list object, so a holder of an earlier result sees it
            // emptied too.
            m_MailIDList?.Clear();
            RemoveFile(GetCachingDataPath(MailIDListCacheKey, true), "[MailCacheManager] Fail to remove mail id list caching file: ");
        }
    }

    public static Dictionary<int, List<BoxMailEntry>> LoadBoxMailIDList()
    {
        lock (sCacheLock)
        {
            if (m_BoxMailIDList != null) return m_BoxMailIDList;
            var read = DeserializeObject<Dictionary<int, List<BoxMailEntry>>>(GetCachingDataPath(MailBoxCacheKey, true));
            var index = new Dictionary<int, List<BoxMailEntry>>();
            if (read != null)
            {
                foreach (var (box, entries) in read)
                {
                    // The set is new for each box, so ids 7, 9, 7 in one box become 7, 9 with the
                    // first entry kept, while an id listed in two boxes stays in both.
                    var seen = new HashSet<long>();
                    // A null list from the file becomes an empty one, so the rest of the code can
                    // count and search without null checks.
                    index[box] = entries == null ? new List<BoxMailEntry>() : entries.Where(e => seen.Add(e.MailId)).ToList();
                }
            }
            m_BoxMailIDList = index;
            return index;
        }
    }

    public static void SaveBoxMailIDList()
    {
        lock (sCacheLock)
        {
            var index = LoadBoxMailIDList();
            foreach (var list in index.Values)
            {
                // Sorting in place must come first, because the next step takes list[0] as the
                // newest entry.
                SortNewestFirst(list);
                // The candidate is the id of the box's newest entry by time, not the largest id in
                // the list. The stored value only rises here: with 100 stored, a newest id of 90
                // changes nothing and 120 replaces it. Interlocked is used because
                // GetBiggestMailID reads the value without the cache lock.
                if (list.Count > 0 && list[0].MailId > Interlocked.Read(ref MailRunState.Current.BiggestMailId)) Interlocked.Exchange(ref MailRunState.Current.BiggestMailId, list[0].MailId);
            }
            // The lists are copied but the entries are not; a flag change puts a new entry into
            // the live list, so the snapshot keeps the old one.
            var snapshot = index.ToDictionary(p => p.Key, p => new List<BoxMailEntry>(p.Value));
            DoSerializeTask(new SerializeTask(GetCachingDataPath(MailBoxCacheKey, true), snapshot));
        }
    }

    /// <summary>
    /// Newest first; a time that is not a number sorts last; entries of equal time keep their order. A list that
    /// is already in order (most saves after a flag change) is left as it is without sorting.
    /// </summary>
    internal static void SortNewestFirst(List<BoxMailEntry> list)
    {
        bool ordered = true;
        // Stops at the first pair out of order, so an unsorted list costs little before the real
        // sort begins.
        for (int i = 1; i < list.Count && ordered; i++) ordered = InOrder(list[i - 1], list[i]);
        if (ordered) return;
        var timed = new List<BoxMailEntry>(list.Count);
        var untimed = new List<BoxMailEntry>();
        // Times that are not numbers are set apart because Array.Sort would place them ahead of
        // every number, and they would then lead the list instead of ending it.
        foreach (var e in list) (double.IsNaN(e.CreateTime) ? untimed : timed).Add(e);
        // Sorting plain keys (the negated time) with the positions alongside is far cheaper than a comparer.
        var keys = new double[timed.Count];
        var at = new int[timed.Count];
        // Negating turns an ascending sort into newest first. Times 10, 30, 20 give keys -10, -30,
        // -20, which sort to -30, -20, -10 with positions 1, 2, 0.
        for (int i = 0; i < keys.Length; i++) { keys[i] = -timed[i].CreateTime; at[i] = i; }
        Array.Sort(keys, at);
        // That sort is not stable: put each run of equal times back in its first order.
        for (int from = 0; from < keys.Length;)
        {
            int to = from + 1;
            while (to < keys.Length && keys[to] == keys[from]) to++;
            // Positions in ascending order are the first order: if two equal keys came out with
            // positions 2, 0, this makes them 0, 2.
            if (to - from > 1) Array.Sort(at, from, to - from);
            from = to;
        }
        // The same list object is refilled because the index refers to it; the entries are already
        // held in timed and untimed, so clearing loses none.
        list.Clear();
        foreach (int i in at) list.Add(timed[i]);
        list.AddRange(untimed);
    }

    /// <summary>
    /// Equal times count as in order, which keeps ties from forcing a sort. A number after a time
    /// that is not a number is out of order; the reverse is fine.
    /// </summary>
    private static bool InOrder(BoxMailEntry earlier, BoxMailEntry later) =>
        double.IsNaN(later.CreateTime) || (!double.IsNaN(earlier.CreateTime) && earlier.CreateTime >= later.CreateTime);

    public static List<long> LoadAllBoxMailIDList()
    {
        lock (sCacheLock) return LoadBoxMailIDList().Values.SelectMany(l => l.Select(e => e.MailId)).ToList();
    }

    /// <summary>
    /// Creates the box's list when needed and appends at the end. An id already listed in that box
    /// keeps its entry, and the time, flags and marker passed in are not applied; Walk is what
    /// refreshes an existing entry.
    /// </summary>
    public static void AddBoxMailID(long mailId, int boxId, double createTime, int flags, int hasAtt)
    {
        lock (sCacheLock)
        {
            var index = LoadBoxMailIDList();
            if (!index.TryGetValue(boxId, out var list)) index[boxId] = list = new List<BoxMailEntry>();
            if (list.Any(e => e.MailId == mailId)) return;
            list.Add(new BoxMailEntry(mailId, createTime, flags, hasAtt));
        }
    }

    /// <summary>
    /// Changes memory only. A box whose last mail is removed stays in the index with an empty list,
    /// and an id the box does not list is ignored.
    /// </summary>
    public static void RemoveBoxMailID(long mailId, int boxId)
    {
        lock (sCacheLock)
        {
            if (!LoadBoxMailIDList().TryGetValue(boxId, out var list)) { Log("[MailCacheManager] RemoveBoxMailID faild,boxId is null"); return; }
            list.RemoveAll(e => e.MailId == mailId);
        }
    }

    /// <summary>
    /// Scans the boxes in turn and returns the first that lists the id, so the cost grows with the
    /// whole index, and batch callers pay it once per id.
    /// </summary>
    public static int GetBoxID(long mailId)
    {
        lock (sCacheLock)
        {
            foreach (var (box, list) in LoadBoxMailIDList())
                if (list.Any(e => e.MailId == mailId)) return box;
            return BoxIdNotFound;
        }
    }

    public static List<BoxInfo> GetBoxInfo()
    {
        lock (sCacheLock)
        {
            var result = new List<BoxInfo>();
            foreach (var (box, list) in LoadBoxMailIDList())
            {
                if (list.Count == 0) continue;
                // A mail is unread while bit 1 of its flags is clear: flags 0, 1 and 8 give a
                // total of 3 and 2 unread. Boxes with empty lists are left out of the result.
                result.Add(new BoxInfo { BoxId = box, TotalNum = list.Count, UnReadNum = list.Count(e => (e.Flags & 1) == 0) });
            }
            return result;
        }
    }

    public static bool CheckMailIDIsExistInCache(long mailId, int boxId)
    {
        lock (sCacheLock) return LoadBoxMailIDList().TryGetValue(boxId, out var list) && list.Any(e => e.MailId == mailId);
    }

    /// <summary>
    /// Takes out of the index every mail whose record is neither held in memory nor on disk in a form that reads
    /// (a lost or damaged file; a damaged one is deleted by the read), and saves the index when it changed. The
    /// sync then counts those mails as not cached and fetches them again, read or not. Returns the ids dropped.
    /// </summary>
    public static List<long> DropEntriesWithoutRecord()
    {
        lock (sCacheLock)
        {
            var dropped = new List<long>();
            // Only the lists inside the dictionary shrink during this loop, not the dictionary
            // itself, so enumerating it stays valid.
            foreach (var (box, list) in LoadBoxMailIDList())
            {
                int removed = list.RemoveAll(e =>
                {
                    if (m_MailDataCache != null && m_MailDataCache.ContainsKey(e.MailId)) return false;
                    // The read serves only as a test and its result is not kept in memory, so each
                    // listed mail not already held costs one file read.
                    if (DeserializeObject<MailData>(GetMailCachingDataPath(MailFileName(e.MailId), box)) != null) return false;
                    dropped.Add(e.MailId);
                    return true;
                });
                if (removed > 0) Log(Format("[MailCacheManager] {0} mails of box {1} are listed without a readable record", removed, box));
            }
            if (dropped.Count > 0) SaveBoxMailIDList();
            return dropped;
        }
    }

    /// <summary>Mails whose state may still change: unread, or attachment not fetched while the marker is 0 or 2.</summary>
    public static List<long> GetMailIdsWithNeedUpdateStatus()
    {
        lock (sCacheLock)
        {
            // Flags 0 qualify whatever the marker. Flags 1 qualify with marker 0 or 2 because bit
            // 8 is clear, but not with marker 1; flags 9 do not qualify.
            return LoadBoxMailIDList().Values.SelectMany(l => l)
                .Where(e => (e.Flags & 1) == 0 || ((e.Flags & 8) == 0 && e.HasAttachment is 0 or 2))
                .Select(e => e.MailId).ToList();
        }
    }

    public static List<long> GetMailIDListWith(int boxId, long startMailId, int pageNumber)
    {
        lock (sCacheLock)
        {
            if (!LoadBoxMailIDList().TryGetValue(boxId, out var list))
            {
                Log(Format("[MailCacheManager] GetMailIDListWith faild,boxId query mail null,boxId:{0}", boxId));
                return new List<long>();
            }
            if (pageNumber <= 0) return new List<long>();
            // The page begins after the start id, or at the top when that id is not listed. In 50,
            // 40, 30, 20, start 40 with size 2 gives 30, 20, and start 99 gives 50, 40.
            int i = list.FindIndex(e => e.MailId == startMailId);
            IEnumerable<BoxMailEntry> page = i < 0 ? list.Take(pageNumber) : list.Skip(i + 1).Take(pageNumber);
            return page.Select(e => e.MailId).ToList();
        }
    }

    public static void RemoveBoxMailIDList()
    {
        lock (sCacheLock)
        {
            // Only the index goes; the record files and the records held in memory are left alone.
            m_BoxMailIDList?.Clear();
            RemoveFile(GetCachingDataPath(MailBoxCacheKey, true), "[MailCacheManager] Fail to remove box mail id list caching file: ");
        }
    }

    /// <summary>
    /// Takes no cache lock; the interlocked read keeps the 64-bit value whole while a save may be
    /// raising it.
    /// </summary>
    public static long GetBiggestMailID() => Interlocked.Read(ref MailRunState.Current.BiggestMailId);

    /// <summary>
    /// An empty page gives null here, whereas the overload taking ids gives an empty list.
    /// </summary>
    public static List<MailData>? LoadMails(int boxId, long startMailId, int pageNumber)
    {
        lock (sCacheLock)
        {
            var ids = GetMailIDListWith(boxId, startMailId, pageNumber);
            return ids.Count == 0 ? null : LoadMails(ids, boxId);
        }
    }

    /// <summary>
    /// Records come back in the order of the ids, without those that could not be read, so the
    /// result may be shorter than the request and must not be matched to it by position.
    /// </summary>
    public static List<MailData> LoadMails(List<long>? mailIDs, int boxId)
    {
        lock (sCacheLock)
        {
            m_MailDataCache ??= new Dictionary<long, MailData>();
            var result = new List<MailData>();
            if (mailIDs == null || mailIDs.Count == 0) return result;
            var missing = new List<long>();
            var reads = ReadRecords(mailIDs, boxId);
            for (int i = 0; i < mailIDs.Count; i++)
            {
                long id = mailIDs[i];
                // Memory is checked before the read result, even though files were read only for
                // ids not held. With ids 7, 7 both slots are read, but the second pass finds the
                // first record here, so one object represents the mail.
                if (m_MailDataCache.TryGetValue(id, out var held)) { result.Add(held); continue; }
                var read = reads[i];
                if (read != null) { m_MailDataCache[id] = read; result.Add(read); }
                else missing.Add(id);
            }
            if (missing.Count > 0)
            {
                // An id without a readable record leaves the index, the index is saved, and the
                // ids are passed to GetMailBrief while the lock is still held. Callers should
                // therefore expect a load to change the index.
                if (LoadBoxMailIDList().TryGetValue(boxId, out var list)) list.RemoveAll(e => missing.Contains(e.MailId));
                SaveBoxMailIDList();
                SDKMailImplement.SharedManager.GetMailBrief(missing, null, 0, null);
            }
            return result;
        }
    }

    // The records of the ids not held in memory, read from their files; a page of them is read on a few threads,
    // since a read is mostly the system's open, read and close. Called under the cache lock.
    private static MailData?[] ReadRecords(List<long> ids, int boxId)
    {
        // Slots match ids by position. Null means either held in memory or not readable, which
        // LoadMails tells apart by looking in memory first.
        var reads = new MailData?[ids.Count];
        var paths = new string?[ids.Count];
        int toRead = 0;
        for (int i = 0; i < ids.Count; i++)
        {
            // LoadMails must have created the record dictionary before this call. Paths are worked
            // out here, on the calling thread, so the parallel part has only reads left to do.
            if (m_MailDataCache!.ContainsKey(ids[i])) continue;
            paths[i] = GetMailCachingDataPath(MailFileName(ids[i]), boxId);
            toRead++;
        }
        // Counts files to read, not ids asked for: a page of 20 with 15 held reads 5 files, in a
        // plain loop.
        if (toRead < 8)
        {
            for (int i = 0; i < ids.Count; i++)
                if (paths[i] != null) reads[i] = DeserializeObject<MailData>(paths[i]);
            return reads;
        }
        // Each worker writes only its own slot, so the array needs no lock. The caller holds the
        // cache lock while it waits for them, so code run in this loop must not take that lock or
        // it would deadlock.
        System.Threading.Tasks.Parallel.For(0, ids.Count, new System.Threading.Tasks.ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            if (paths[i] != null) reads[i] = DeserializeObject<MailData>(paths[i]);
        });
        return reads;
    }

    public static List<MailData> LoadMailsPublic(List<long>? mailIDs, int boxId)
    {
        lock (sCacheLock)
        {
            if (mailIDs == null) return new List<MailData>();
            // Ids the box does not list are filtered out first; otherwise LoadMails would treat
            // them as lost records and request them.
            return LoadMails(mailIDs.Where(id => CheckMailIDIsExistInCache(id, boxId)).ToList(), boxId);
        }
    }

    /// <summary>
    /// Updates memory and index and queues the record's file, but does not save the index or touch
    /// the id list; the caller must follow with SaveBoxMailIDList, as MoveMail does.
    /// </summary>
    public static void SaveMail(MailData? mail)
    {
        if (mail?.Base == null) return;
        lock (sCacheLock)
        {
            m_MailDataCache ??= new Dictionary<long, MailData>();
            m_MailDataCache[mail.MailId] = mail;
            AddBoxMailID(mail.MailId, mail.BoxId, mail.Base.CreateTime, mail.Base.Flags, mail.HasAttachment);
            DoSerializeTask(new SerializeTask(GetMailCachingDataPath(MailFileName(mail.MailId), mail.BoxId), mail.Snapshot()));
        }
    }

    /// <summary>
    /// Unlike SaveMail this leaves the index alone, so a caller that changed flags must refresh the
    /// entry itself, as Walk does just before calling it.
    /// </summary>
    public static void UpdateMail(MailData? mail)
    {
        if (mail?.Base == null) return;
        lock (sCacheLock)
        {
            m_MailDataCache ??= new Dictionary<long, MailData>();
            m_MailDataCache[mail.MailId] = mail;
            DoSerializeTask(new SerializeTask(GetMailCachingDataPath(MailFileName(mail.MailId), mail.BoxId), mail.Snapshot()));
        }
    }

    public static void RemoveMail(List<long>? mailIds)
    {
        if (mailIds == null || mailIds.Count == 0) return;
        lock (sCacheLock)
        {
            var idList = LoadMailIDList();
            // The copy matters because the argument may be the cached id list itself, which the
            // loop shortens as it goes.
            foreach (long id in mailIds.ToList())
            {
                int box = GetBoxID(id);
                // Done before the box check, so an id that no box lists still leaves the id list.
                idList.Remove(id);
                if (box == BoxIdNotFound) { Log(Format("[MailCacheManager] Failed remove mail,mailId: {0} is not found", id)); continue; }
                RemoveEverywhere(id, box);
            }
            SaveMailIDList(idList);
            SaveBoxMailIDList();
        }
    }

    public static void RemoveMailWithBoxId(int boxId)
    {
        lock (sCacheLock)
        {
            if (!LoadBoxMailIDList().TryGetValue(boxId, out var list))
            {
                Log(Format("[MailCacheManager] RemoveMailWithBoxId faild,boxId query mail null,boxId:{0}", boxId));
                return;
            }
            var idList = LoadMailIDList();
            // RemoveEverywhere removes from this same list, so the ids are copied before the loop
            // starts.
            foreach (long id in list.Select(e => e.MailId).ToList())
            {
                idList.Remove(id);
                RemoveEverywhere(id, boxId);
            }
            SaveMailIDList(idList);
            SaveBoxMailIDList();
        }
    }

    public static void MoveMail(List<long>? mailIds, int boxID, long resetExpireTime)
    {
        lock (sCacheLock)
        {
            var groups = ParseSameBoxMailIds(mailIds, id => id, id => Log(Format("MoveMail,Not found mailId's box.{0}", id)));
            if (groups.Count == 0) return;
            foreach (var (box, ids) in groups)
            {
                // Must come before the removal, which drops the records from memory and deletes
                // their files; from then on this local list is what keeps them.
                var records = LoadMails(ids, box);
                // Removing under the old box first keeps the mail from being listed in two boxes,
                // where GetBoxID would return whichever comes first.
                RemoveMail(ids);
                foreach (var record in records)
                {
                    if (record.Base == null) continue;
                    record.Base.BoxId = boxID;
                    record.Base.ExpireAfter = resetExpireTime;
                    SaveMail(record);
                }
            }
            // RemoveMail saved the index before the new entries were added, so it is saved again
            // with them in place.
            SaveBoxMailIDList();
        }
    }

    public static List<long>? FilterUnreadMailIds(List<long>? mailIds)
    {
        if (mailIds == null || mailIds.Count == 0) return mailIds;
        lock (sCacheLock)
        {
            m_MailDataCache ??= new Dictionary<long, MailData>();
            // Looks only at records in memory and reads no file: an id that is not held counts as
            // unread. Null or empty input is handed back as it came.
            return mailIds.Where(id => !m_MailDataCache.TryGetValue(id, out var m) || m.Base == null || !m.Base.IsRead()).ToList();
        }
    }

    public static List<MailData>? GetMailsByFlag(int flag)
    {
        if (flag < 0) { Log("Mail:GetMailsByFlag failed , flag must >= 0"); return null; }
        lock (sCacheLock)
        {
            var result = new List<MailData>();
            // Works on a copy of the pairs because LoadMails can change the index and calls out of
            // this class during the loop.
            foreach (var (box, list) in LoadBoxMailIDList().ToList())
            {
                // Every bit asked for must be set: flag 9 matches flags 9 and 11 but not 8. Flag 0
                // matches each listed mail and so loads them all.
                var ids = list.Where(e => (e.Flags & flag) == flag).Select(e => e.MailId).ToList();
                if (ids.Count > 0) result.AddRange(LoadMails(ids, box));
            }
            return result;
        }
    }

    public static void CheckMailIsDeleteInServer(List<long>? requestIds, List<MailData>? responseData) =>
        RemoveMail(MailTool.GetArrayNewValue(requestIds, responseData?.Select(m => m.MailId).ToList()));

    public static void UpdateIsShared(List<long>? mailIds, bool isShared) => UpdateMailFlags(mailIds, m => m.Base!.SetIsShared(isShared));

    public static void UpdateIsRead(List<long>? mailIds, bool isRead) =>
        Walk(mailIds, id => id, "UpdateIsRead,Not found mailId's box.{0}", (m, _) => { m.Base!.SetIsRead(isRead); return true; });

    public static void UpdateGetAttachment(List<long>? mailIds, bool getAttachment) =>
        Walk(mailIds, id => id, "UpdateGetAttachment,Not found mailId's box.{0}", (m, _) => { m.Base!.SetIsGetAttachment(getAttachment); return true; });

    public static void UpdateCustomFlags(List<long>? mailIds, int flag) =>
        Walk(mailIds, id => id, "UpdateCustomFlags,Not found mailId's box.{0}", (m, _) => { m.Base!.SetCustomFlags(flag); return true; });

    /// <summary>
    /// The callback runs under the cache lock and can rely on Base being present, since Walk skips
    /// records without it. A null callback leaves the records and their files unchanged.
    /// </summary>
    public static void UpdateMailFlags(List<long>? mailIds, Action<MailData>? onChange) =>
        Walk(mailIds, id => id, "Update mail flag,Not found mailId's box.{0}", (m, _) => { if (onChange == null) return false; onChange(m); return true; });

    /// <summary>Merges server status bits into the cached mails; returns the records changed.</summary>
    public static List<MailData> UpdateFlags(List<MailStatusChangeNotification>? notes)
    {
        var changed = new List<MailData>();
        if (notes == null || notes.Count == 0) return changed;
        Walk(notes, n => n.nmid, "UpdateFlags,Not found mailId's box.{0}", (m, group) =>
        {
            // The group holds the notes for the whole box, so the one for this record is looked up
            // by id, the first match winning.
            var note = group.FirstOrDefault(n => n.nmid == m.MailId);
            if (note == null) return false;
            m.Base!.SetFlag(note.flags);
            changed.Add(m);
            return true;
        });
        return changed;
    }

    /// <summary>
    /// Items keep their input order within a box: ids 1, 2, 3 listed in boxes 0, 5, 0 give 0 with
    /// 1, 3 and 5 with 2. An id without a box goes to the callback, which runs under the lock, and
    /// is left out of the result.
    /// </summary>
    public static Dictionary<int, List<T>> ParseSameBoxMailIds<T>(List<T>? mailIdObjs, Func<T, long> mailIdConvert, Action<long>? noneBoxFoundCallback)
    {
        var result = new Dictionary<int, List<T>>();
        if (mailIdObjs == null || mailIdObjs.Count == 0) return result;
        lock (sCacheLock)
        {
            foreach (var item in mailIdObjs)
            {
                long id = mailIdConvert(item);
                int box = GetBoxID(id);
                if (box == BoxIdNotFound) { noneBoxFoundCallback?.Invoke(id); continue; }
                if (!result.TryGetValue(box, out var list)) result[box] = list = new List<T>();
                list.Add(item);
            }
        }
        return result;
    }

    // The update walk: per box, load the records, change each, refresh its index entry and rewrite its file.
    private static void Walk<T>(List<T>? items, Func<T, long> idOf, string notFound, Func<MailData, List<T>, bool> change)
    {
        lock (sCacheLock)
        {
            var groups = ParseSameBoxMailIds(items, idOf, id => Log(Format(notFound, id)));
            if (groups.Count == 0) return;
            // The changed records and the index that lists them go to the disk in one batch.
            HoldWriter();
            // The hold on the writer must end even when a load or a change throws, hence the
            // finally.
            try
            {
                foreach (var (box, group) in groups)
                {
                    var records = LoadMails(group.Select(idOf).ToList(), box);
                    foreach (var record in records)
                    {
                        if (record.Base == null) continue;
                        // False from the callback means nothing changed, so the index entry and
                        // the file are left as they are.
                        if (!change(record, group)) continue;
                        if (LoadBoxMailIDList().TryGetValue(box, out var list))
                        {
                            // The position is looked up for each record, because a load that finds
                            // missing records removes entries and may reorder the list.
                            int at = list.FindIndex(e => e.MailId == record.MailId);
                            if (at >= 0) list[at] = BoxMailEntry.Of(record);
                        }
                        UpdateMail(record);
                    }
                }
                SaveBoxMailIDList();
            }
            finally
            {
                ReleaseWriter();
            }
        }
    }

    /// <summary>
    /// The caller must find the box before calling, since the file's path depends on it and the
    /// index entry is the first thing to go. The id list and both saves are left to the caller.
    /// </summary>
    private static void RemoveEverywhere(long id, int box)
    {
        if (LoadBoxMailIDList().TryGetValue(box, out var list)) list.RemoveAll(e => e.MailId == id);
        m_MailDataCache?.Remove(id);
        RemoveFile(GetMailCachingDataPath(MailFileName(id), box), "[MailCacheManager] Fail to remove mail id list caching file: ");
    }

    /// <summary>
    /// Input/output and access failures are logged and not passed on, so one file that cannot be
    /// deleted does not stop the rest of a batch; other exceptions still reach the caller.
    /// </summary>
    private static void RemoveFile(string path, string failure)
    {
        try
        {
            if (File.Exists(path)) Engine.FileOperations.Current.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError(failure + path + ", error: " + e.Message);
        }
    }

    /// <summary>Forgets everything held in memory and the path state (an engine run ends).</summary>

    /// <summary>Forgets the cache in memory and the paths, as the next engine run starts without them (tests).</summary>
    internal static void ForgetCache()
    {
        lock (sCacheLock)
        {
            m_MailDataCache = null;
            m_BoxMailIDList = null;
            m_MailIDList = null;
            // Saves only ever raise this value, so without the reset the next run would start with
            // the previous one's biggest id.
            Interlocked.Exchange(ref MailRunState.Current.BiggestMailId, 0);
            ResetPaths();
        }
    }
}
