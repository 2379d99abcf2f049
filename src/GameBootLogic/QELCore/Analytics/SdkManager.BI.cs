using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using cspb;
using Engine;
using QEL.Analytics;
using QEL.Google.Protobuf;
using QEL.Kinesis;
using QELConfig;
using CodedOutputStream = global::Google.Protobuf.CodedOutputStream;

namespace QEL;

/// <summary>
/// The BI stream: stamps and queues BI messages, sends them from "BIThread" in batches of at most 20 records to the
/// data stream, puts failed ones back, and keeps the queue in a cache file while the application is in the background.
/// </summary>
public sealed partial class SdkManager
{
    public const int MAX_BI_CACHE_SIZE = 1000;
    public const int MAX_REQUEST_NUM = 20;
    public const string KINESIS_RECORD_ID_KEY = "KinesisRecordId";
    public const string BI_CACHE_FILE_NAME = "bi_cache.bin";
    public const string BI_RECORD_ID_FILE_NAME = "bi_record_id";
    public static readonly DateTime UTC_1970 = DateTime.UnixEpoch;

    /// <summary>How long a failed request (or a batch with refused records) holds the sender back, in seconds.</summary>
    public const double FailurePauseSeconds = 1.0;

    private const double IdleWaitSeconds = 0.1;

    public static readonly BIEventInfo sEventApplicationLog = new("client_application_log");
    public static readonly BIEventInfo sEventClientHttpRequest = new("client_http_request");
    public static readonly BIEventInfo sEventUserClientSetting = new("user_client_setting");
    public static readonly BIEventInfo sEventUserFte = new("user_fte");

    private string mKinesisPoolId = "";
    private string mKinesisCognitoIdentityRegion = "";
    private string mKinesisRegion = "";
    private string mKinesisStreamName = "";
    private long mKinesisRecordId;
    private string mBIUuid = "";
    private string mBIUserId = "";
    private string mUniqueId = "";
    private string mDeviceId = "";
    private bool mEnableBI = true;
    private int mIsRunning;
    private Thread? mThread;
    private int mThreadId;
    private CancellationTokenSource? mCancellationTokenSource;
    private readonly BIMessageQueue mMsgQueue = new();
    private readonly System.Random mRandom = new();
    private string mSaveBiPath = "";
    // One writer of the cache file at a time: the main thread's saves and the sender's rewrite after a send.
    private readonly object mCacheGate = new();
    // The cache file holds records the sender may still send (saved or loaded, not deleted since): a send rewrites it.
    private bool mCacheHoldsSendable;
    private string mRecordIdPath = "";
    // The highest record id on the disk (the preference read at the start, or the id file): a record with a higher
    // id leaves the queue only after the id file holds it.
    private long mRecordIdKept;
    private readonly object mRecordIdGate = new();
    private IKinesisClient? mKinesisClient;
    private long mPausedUntilTicks = -1;
    private long mWaitsUntilTicks = -1;
    private int mFailurePauses;
    private int mIdleWaits;

    internal BIMessageQueue BIQueue => mMsgQueue;

    internal long KinesisRecordId => mKinesisRecordId;

    internal string SaveBiPath => mSaveBiPath;

    internal bool IsBIRunning => Volatile.Read(ref mIsRunning) != 0;

    internal string KinesisCognitoIdentityRegion => mKinesisCognitoIdentityRegion;

    internal string KinesisRegion => mKinesisRegion;

    /// <summary>The engine-clock second until which the sender holds back after a failure, or null when it does not.</summary>
    internal double? SenderPausedUntil
    {
        get
        {
            long ticks = Interlocked.Read(ref mPausedUntilTicks);
            return ticks < 0 ? null : ticks / (double)TimeSpan.TicksPerSecond;
        }
    }

    /// <summary>
    /// Whether the sender only waits for the engine clock to reach a time still to come (idle, a pause or the wait
    /// before a retry), so that it does nothing more until the clock moves; false while it works or sends.
    /// </summary>
    internal bool SenderWaitsForTheClock
    {
        get
        {
            double now = Engine.Time.Clock.Seconds;
            long ticks = Interlocked.Read(ref mWaitsUntilTicks);
            if (ticks >= 0 && ticks / (double)TimeSpan.TicksPerSecond > now) return true;
            return mKinesisClient is KinesisClient client && client.RetryWaitsUntil > now;
        }
    }

    /// <summary>How many times the sender has found the queue empty and begun its idle wait.</summary>
    internal int IdleWaits => Volatile.Read(ref mIdleWaits);

    /// <summary>How many failure pauses the sender has begun.</summary>
    internal int FailurePauses => Volatile.Read(ref mFailurePauses);

    public bool EnableBI => mEnableBI;

    private void InitBI()
    {
        if (mKinesisClient != null) return;
        try
        {
            mThreadId = Environment.CurrentManagedThreadId;
            mUniqueId = Guid.NewGuid().ToString("D");
            mDeviceId = SystemInfo.DeviceUniqueIdentifier;
            mBIUuid = PlayerPrefs.GetString(SDKConfig.BIConfig.UNI_UDID_KEY, "");
            mBIUserId = PlayerPrefs.GetString(SDKConfig.BIConfig.LAST_PLAYER_ID, "");

            mKinesisPoolId = SDKConfig.BIConfig.PoolId ?? "";
            mKinesisStreamName = SDKConfig.BIConfig.StreamName;
            string region = SDKConfig.BIConfig.Region ?? "";
            if (mKinesisPoolId.Length == 0 || region.Length == 0)
            {
                D.I?.Error("[KinesisAnalytics] Some Param is Null! poolId = " + mKinesisPoolId + ", region = " + region);
                return;
            }
            if (region.Contains(';'))
            {
                string[] regs = region.Split(';');
                if (regs.Length != 2)
                {
                    D.I?.Error("[KinesisAnalytics] regs == null || regs.Length != 2!");
                    return;
                }
                mKinesisCognitoIdentityRegion = regs[0];
                mKinesisRegion = regs[1];
            }
            else
            {
                mKinesisCognitoIdentityRegion = region;
                mKinesisRegion = region;
            }

            string folder = SDKConfig.BIConfig.KinesisCachedDataDir;
            mSaveBiPath = Path.Combine(folder, BI_CACHE_FILE_NAME);
            mRecordIdPath = Path.Combine(folder, BI_RECORD_ID_FILE_NAME);
            Directory.CreateDirectory(folder);

            long stored = long.TryParse(PlayerPrefs.GetString(KINESIS_RECORD_ID_KEY, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long id) ? id : 0;
            // After a power cut the preference can lag behind ids that were sent or cached: the id file has those.
            mKinesisRecordId = Math.Max(stored, BIRecordIdFile.Load(mRecordIdPath));
            lock (mRecordIdGate) mRecordIdKept = mKinesisRecordId;

            HttpClient http = AnalyticsServices.Http ?? Engine.HttpHandlerFactory.CreateSharedClient();
            int retries = SDKConfig.BIConfig.MaxErrorRetry;
            Uri cognito = SDKConfig.BIConfig.CognitoEndpoint.Length > 0 ? new Uri(SDKConfig.BIConfig.CognitoEndpoint) : CognitoCredentialsProvider.DefaultEndpoint(mKinesisCognitoIdentityRegion);
            Uri kinesis = SDKConfig.BIConfig.KinesisEndpoint.Length > 0 ? new Uri(SDKConfig.BIConfig.KinesisEndpoint) : KinesisClient.DefaultEndpoint(mKinesisRegion);
            var credentials = new CognitoCredentialsProvider(http, cognito, mKinesisPoolId);
            mKinesisClient = new KinesisClient(http, kinesis, mKinesisRegion, credentials, retries);

            LoadBICache();

            Volatile.Write(ref mIsRunning, 1);
            mCancellationTokenSource = new CancellationTokenSource();
            CancellationToken token = mCancellationTokenSource.Token;
            IKinesisClient client = mKinesisClient;
            mThread = new Thread(() => SendLoop(client, token)) { Name = "BIThread", IsBackground = true };
            mThread.Start();
        }
        catch (Exception e)
        {
            D.I?.ErrorFormat("[BI] InitBI Exception: {0}", e.ToString());
            Volatile.Write(ref mIsRunning, 0);
        }
    }

    public void SetEnableBI(bool enable)
    {
        mEnableBI = enable;
        if (!enable) mMsgQueue.Clear();
    }

    public void TraceApplicationLog(string eventName, IReadOnlyDictionary<string, string>? attributes = null) =>
        TraceBIEvent(sEventApplicationLog, new ClientApplicationLog { EventName = eventName, AppVersion = AppInfos.Version }, attributes);

    public void TraceUserFte(string taskId, string taskType, string eventId, IReadOnlyDictionary<string, string>? attributes = null) =>
        TraceBIEvent(sEventUserFte, new UserFte { TaskId = taskId, TaskType = taskType, EventId = eventId }, attributes);

    public void TraceClientHttpRequest(string version, string scheme, string host, int port, string path, string method, int code,
        string errorMessage, string remoteAddress, int timeTotal, int timeNameLookup, int timeConnect, int timeAppConnect,
        int timeStartTransfer, IReadOnlyDictionary<string, string>? attributes = null) =>
        TraceBIEvent(sEventClientHttpRequest, new ClientHttpRequest
        {
            Version = version,
            Scheme = scheme,
            Host = host,
            Port = port,
            Path = path,
            Method = method,
            Code = code,
            ErrorMessage = errorMessage,
            RemoteAddress = remoteAddress,
            TimeTotal = timeTotal,
            TimeNameLookup = timeNameLookup,
            TimeConnect = timeConnect,
            TimeAppConnect = timeAppConnect,
            TimeStartTransfer = timeStartTransfer,
        }, attributes);

    public void TraceUserClientSetting(string item, string beforeValue, string afterValue, string eventId, IReadOnlyDictionary<string, string>? attributes = null) =>
        TraceBIEvent(sEventUserClientSetting, new UserClientSetting { Item = item, BeforeValue = beforeValue, AfterValue = afterValue, EventId = eventId }, attributes);

    /// <summary>Stamps and queues one message. A call from another thread is handed to the main thread first.</summary>
    public void TraceBIEvent(BIEventInfo info, IClientBI message, IReadOnlyDictionary<string, string>? attributes)
    {
        if (Volatile.Read(ref mIsRunning) == 0 || !mEnableBI) return;
        if (mKinesisClient == null)
        {
            D.I?.Warn("TraceEventKinesis name: " + info.EventName + " Kinesis not init?");
            return;
        }
        if (Environment.CurrentManagedThreadId != mThreadId)
        {
            // The record id and the preferences belong to the main thread.
            var copy = attributes == null ? null : new Dictionary<string, string>(attributes);
            PlayerLoop.Post(() => TraceBIEvent(info, message, copy));
            return;
        }

        mKinesisRecordId++;
        message.TestFlag = AppInfos.IsDebug ? 1 : 0;
        message.Sid = mKinesisRecordId;
        message.GameCd = SDKConfig.BIConfig.GameCD;
        message.CreatedAt = GetUtcTimestamp();
        message.UserId = !string.IsNullOrEmpty(mUserId) ? mUserId : mBIUserId;
        message.SessionId = !string.IsNullOrEmpty(mSessionId) ? mSessionId : mBIUuid;
        IDictionary<string, string> attrs = message.JsonAttrs;
        if (attributes != null)
            foreach (var pair in attributes) attrs[pair.Key] = pair.Value;
        attrs["open_udid"] = mOpenUdid;
        attrs["adjustAid"] = mAdjustAttributionInfo.adid;
        attrs["googleAid"] = ORV.QeOpenUDID.GetGAID();
        attrs["androidId"] = ORV.QeOpenUDID.GetAndroidID();
        attrs["deviceId"] = mDeviceId;
        attrs["idfa"] = ORV.Foundation.IOSAdvertisingID();
        attrs["idfv"] = ORV.Foundation.IOSVendorID();
        attrs["firebaseId"] = mFirebaseInstanceID;
        attrs["uniqueId"] = mUniqueId;
        attrs["quality"] = mQuality;
        attrs["patchVersion"] = AppInfos.PatchVersion;
        PlayerPrefs.SetString(KINESIS_RECORD_ID_KEY, mKinesisRecordId.ToString(CultureInfo.InvariantCulture));

        int dropped = mMsgQueue.Enqueue(new BIQueueEntry(info.EventName, message, null));
        if (dropped > 0) D.I?.Warn("[BI] queue is full (" + mMsgQueue.Capacity + "): dropped the oldest " + dropped + " entries");
    }

    public static long GetUtcTimestamp() => (long)(Engine.Time.UtcNow - UTC_1970).TotalMilliseconds;

    [ThreadStatic]
    private static byte[]? sThreadScratch;

    /// <summary>Encodes a message into a buffer of the BI pool (left open, positioned at its end).</summary>
    public static BIPooledMemoryStream MsgToStream(IMessage message)
    {
        BIPooledMemoryStream stream = BIMemoryStreamPool.Get();
        if (TryEncodeToScratch(message, out byte[] scratch, out int length))
        {
            stream.Write(scratch, 0, length);
            return stream;
        }
        using (CodedOutputStream output = GetCodedOutputStream(stream))
        {
            message.Encode(output);
            output.Flush();
        }
        return stream;
    }

    /// <summary>
    /// An encoder onto the buffer that leaves it open. The wire library's encoder cannot be pointed at another
    /// stream, so a message too large for this thread's scratch buffer gets a fresh one.
    /// </summary>
    public static CodedOutputStream GetCodedOutputStream(Stream stream) => new(stream, leaveOpen: true);

    /// <summary>Encodes into this thread's scratch buffer; false when the message does not fit.</summary>
    private static bool TryEncodeToScratch(IMessage message, out byte[] scratch, out int length)
    {
        scratch = sThreadScratch ??= new byte[64 * 1024];
        var output = new CodedOutputStream(scratch);
        try
        {
            message.Encode(output);
        }
        catch (CodedOutputStream.OutOfSpaceException)
        {
            length = 0;
            return false;
        }
        length = (int)output.Position;
        return true;
    }

    internal static byte[] EncodeToBytes(IMessage message)
    {
        if (TryEncodeToScratch(message, out byte[] scratch, out int length)) return scratch.AsSpan(0, length).ToArray();
        BIPooledMemoryStream stream = MsgToStream(message);
        byte[] bytes = stream.ToArray();
        BIMemoryStreamPool.Release(stream);
        return bytes;
    }

    private static byte[] BytesOf(BIQueueEntry entry) => entry.Bytes ?? EncodeToBytes(entry.Message!);

    private string PartitionKey(string eventName) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D4}-{1}", (int)(mRandom.NextDouble() * 9999), eventName);

    private void SendLoop(IKinesisClient client, CancellationToken token)
    {
        while (Volatile.Read(ref mIsRunning) != 0)
        {
            if (mMsgQueue.IsEmpty)
            {
                Interlocked.Increment(ref mIdleWaits);
                WaitOnClock(IdleWaitSeconds, token, pause: false);
                continue;
            }
            List<BIQueueEntry> batch = mMsgQueue.TakeBatch(MAX_REQUEST_NUM);
            var sent = new List<BIQueueEntry>(batch.Count);
            var records = new List<PutRecordsEntry>(batch.Count);
            foreach (BIQueueEntry entry in batch)
            {
                byte[] bytes;
                try
                {
                    bytes = BytesOf(entry);
                }
                catch (Exception e)
                {
                    D.I?.Warn("TraceEventKinesis name: " + entry.EventName + " cannot be encoded: " + e.Message);
                    continue;
                }
                sent.Add(new BIQueueEntry(entry.EventName, null, bytes));
                records.Add(new PutRecordsEntry(PartitionKey(entry.EventName), bytes));
            }
            if (records.Count == 0)
            {
                mMsgQueue.EndBatch();
                continue;
            }

            KeepRecordIds(batch);
            try
            {
                PutRecordsResponse response = Await(client.PutRecordsAsync(mKinesisStreamName, records, token), token);
                bool ok = response.HttpStatusCode == HttpStatusCode.OK;
                var back = new List<BIQueueEntry>();
                if (!ok || response.FailedRecordCount >= 1)
                {
                    for (int i = 0; i < sent.Count; i++)
                    {
                        PutRecordsResultEntry? result = i < response.Records.Count ? response.Records[i] : null;
                        // A refused record goes back; after a status other than 200 so does every record not confirmed.
                        if (ok ? result?.ErrorCode != null : result?.SequenceNumber == null || result.ErrorCode != null)
                            back.Add(sent[i]);
                    }
                }
                mMsgQueue.EndBatch(back);
                if (back.Count < sent.Count) ForgetSentInCache();
                if (back.Count > 0) WaitOnClock(FailurePauseSeconds, token, pause: true);
            }
            catch (Exception e) when (IsCancellation(e, token))
            {
                // Stopping: the batch goes back to the head so the cache file keeps it in order.
                mMsgQueue.EndBatch(sent, atHead: true);
                break;
            }
            catch (Exception e)
            {
                D.I?.WarnFormat("TraceEventKinesis name: Exception: {0}", e.ToString());
                mMsgQueue.EndBatch(sent);
                WaitOnClock(FailurePauseSeconds, token, pause: true);
            }
        }
    }

    private static T Await<T>(Task<T> task, CancellationToken token)
    {
        // The client's own time-out ends a hung request well before this bound.
        if (!task.Wait(TimeSpan.FromMinutes(5), token)) throw new TimeoutException("The put-records request did not finish.");
#pragma warning disable RS0030 // the timed wait above has finished the task
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static bool IsCancellation(Exception e, CancellationToken token)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is OperationCanceledException) return true;
            if (x is AggregateException a && a.InnerExceptions.Count == 1 && a.InnerExceptions[0] is OperationCanceledException) return true;
        }
        return token.IsCancellationRequested;
    }

    /// <summary>Waits on the engine clock (so tests step it); returns early when the stream stops.</summary>
    private void WaitOnClock(double seconds, CancellationToken token, bool pause)
    {
        double due = Engine.Time.Clock.Seconds + seconds;
        if (pause)
        {
            Interlocked.Exchange(ref mPausedUntilTicks, (long)(due * TimeSpan.TicksPerSecond));
            Interlocked.Increment(ref mFailurePauses);
        }
        Interlocked.Exchange(ref mWaitsUntilTicks, (long)(due * TimeSpan.TicksPerSecond));
        try
        {
            while (Volatile.Read(ref mIsRunning) != 0 && !token.IsCancellationRequested)
            {
                double left = due - Engine.Time.Clock.Seconds;
                if (left <= 0) return;
                token.WaitHandle.WaitOne(TimeSpan.FromSeconds(Math.Min(left, 0.01)));
            }
        }
        finally
        {
            Interlocked.Exchange(ref mWaitsUntilTicks, -1);
            if (pause) Interlocked.Exchange(ref mPausedUntilTicks, -1);
        }
    }

    /// <summary>
    /// Copies the queue, with the batch in flight at its head, into the cache file (the queue is not emptied), so a
    /// kill in the background loses no record that was waiting or being retried.
    /// </summary>
    public void SaveBICache()
    {
        lock (mCacheGate)
            WriteCache();
    }

    /// <summary>
    /// Records have been sent since the cache file was written (or loaded): it is written again without them, so a
    /// kill before the next save and the start after it do not send them a second time.
    /// </summary>
    private void ForgetSentInCache()
    {
        lock (mCacheGate)
        {
            if (mCacheHoldsSendable) WriteCache();
        }
    }

    // Called under mCacheGate.
    private void WriteCache()
    {
        try
        {
            if (mSaveBiPath.Length == 0) return;
            BIQueueEntry[] snapshot = mMsgQueue.Snapshot();
            if (snapshot.Length == 0)
            {
                DeleteBIFileCache();
                return;
            }
            if (snapshot.Length >= MAX_BI_CACHE_SIZE)
            {
                // Deleting the file would lose the whole backlog on a kill: keep the oldest that fit.
                D.I?.Warn("[BI] SaveBICache: " + snapshot.Length + " entries queued, the oldest " + (MAX_BI_CACHE_SIZE - 1) + " are saved");
                Array.Resize(ref snapshot, MAX_BI_CACHE_SIZE - 1);
            }
            KeepRecordIds(snapshot);
            var records = new List<(string, byte[])>(snapshot.Length);
            foreach (BIQueueEntry entry in snapshot)
            {
                try
                {
                    records.Add((entry.EventName, BytesOf(entry)));
                }
                catch (Exception e)
                {
                    D.I?.WarnFormat("SaveBICache failed for message: {0}", e.Message);
                }
            }
            BICacheFile.Save(mSaveBiPath, records);
            mCacheHoldsSendable = true;
        }
        catch (Exception e)
        {
            D.I?.ErrorFormat("[BI] SaveBICache Exception: {0}", e.ToString());
        }
    }

    /// <summary>
    /// Writes the id file before records whose ids are above the one on the disk are sent or cached, so that no id
    /// is given to two records. A failed write is logged and the records still go; the next batch tries again.
    /// </summary>
    private void KeepRecordIds(IEnumerable<BIQueueEntry> leaving)
    {
        long highest = 0;
        foreach (BIQueueEntry entry in leaving)
            if (entry.Message != null && entry.Message.Sid > highest) highest = entry.Message.Sid;
        lock (mRecordIdGate)
        {
            if (highest <= mRecordIdKept || mRecordIdPath.Length == 0) return;
            try
            {
                BIRecordIdFile.Save(mRecordIdPath, highest);
                mRecordIdKept = highest;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                D.I?.Warn("[BI] Saving the record id failed: " + e.Message);
            }
        }
    }

    /// <summary>Reads the cache file into the queue; a damaged file is reported and deleted.</summary>
    public void LoadBICache()
    {
        if (mSaveBiPath.Length == 0 || !File.Exists(mSaveBiPath)) return;
        try
        {
            foreach (var (name, bytes) in BICacheFile.Load(mSaveBiPath))
                mMsgQueue.Enqueue(new BIQueueEntry(name, null, bytes));
            lock (mCacheGate) mCacheHoldsSendable = true;
        }
        catch (Exception e)
        {
            D.I?.WarnFormat("LoadBICache failed: {0}", e.Message);
            Engine.Debug.LogWarning("LoadBICache failed: " + e.Message);
            DeleteBIFileCache();
        }
    }

    public void DeleteBIFileCache()
    {
        try
        {
            lock (mCacheGate)
            {
                if (mSaveBiPath.Length > 0 && File.Exists(mSaveBiPath))
                {
                    FileOperations.Current.Delete(mSaveBiPath);
                    // The deletion must reach the disk too: back after a power cut, the file's records would be sent again.
                    FileOperations.FlushFolderOf(mSaveBiPath);
                }
                mCacheHoldsSendable = false;
            }
        }
        catch (Exception e)
        {
            D.I?.ErrorFormat("[BI] DeleteBIFileCache Exception: {0}", e.ToString());
        }
    }

    public void DestroyBI()
    {
        try
        {
            Volatile.Write(ref mIsRunning, 0);
            mCancellationTokenSource?.Cancel();
            Thread? thread = mThread;
            mThread = null;
            if (thread != null && !thread.Join(TimeSpan.FromSeconds(30)))
                D.I?.Warn("[BI] BIThread did not end in time");
            mCancellationTokenSource?.Dispose();
            mCancellationTokenSource = null;
            SaveBICache();
        }
        catch (Exception e)
        {
            D.I?.ErrorFormat("[BI] DestroyBICache Exception: {0}", e.ToString());
        }
    }
}
