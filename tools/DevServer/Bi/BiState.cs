/*
 * Keeps the records, identities and switches of one emulated server, shared by its concurrent
 * requests. Of gives each DevServerContext its own instance. For a put request the handler calls
 * TakeSwitches first, then Store for each accepted record, and Stored once at the end with the
 * totals. Changes to the collections and switches happen under one lock, and the lists are handed
 * out as copies.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Threading;

namespace DevServer.Bi;

/// <summary>What one server's stream and identity emulators hold: issued credentials, stored records and switches.</summary>
public sealed class BiState
{
    /// <summary>
    /// Keyed by the context object itself and weakly held, so a state lives no longer than its
    /// context needs it.
    /// </summary>
    private static readonly ConditionalWeakTable<DevServerContext, BiState> sStates = new();
    private readonly object mGate = new();
    private readonly List<BiRecord> mRecords = new();
    private readonly List<int> mBatchSizes = new();
    private readonly HashSet<string> mIdentities = new(StringComparer.Ordinal);
    private long mSequence;

    public static BiState Of(DevServerContext context) => sStates.GetValue(context, _ => new BiState());

    /// <summary>The one key pair the identity emulator hands out (development values).</summary>
    public string AccessKeyId { get; } = "ASIADEVSERVER0000001";

    public string SecretKey { get; } = "devserver-secret-key";

    public string SessionToken { get; } = "devserver-session-token";

    public BiSwitches Switches { get; private set; } = new();

    public int RequestCount { get; private set; }

    public int RejectedCount { get; private set; }

    public IReadOnlyList<BiRecord> Records
    {
        // A copy, so a caller can enumerate it while requests go on storing.
        get { lock (mGate) return mRecords.ToArray(); }
    }

    /// <summary>The record counts of the put-records requests that were stored, in arrival order.</summary>
    public IReadOnlyList<int> BatchSizes
    {
        get { lock (mGate) return mBatchSizes.ToArray(); }
    }

    public void SetSwitches(BiSwitches switches)
    {
        lock (mGate) Switches = switches;
    }

    public void Clear()
    {
        // Identities and the sequence counter are kept: ids issued earlier stay known, and
        // sequence numbers go on rising.
        lock (mGate)
        {
            mRecords.Clear();
            mBatchSizes.Clear();
            Switches = new BiSwitches();
            RequestCount = 0;
            RejectedCount = 0;
        }
    }

    internal string NewIdentity(string poolId)
    {
        // "eu-west-1:abc" gives the region "eu-west-1", and the id becomes that region, a colon
        // and a new GUID.
        string region = poolId.Contains(':') ? poolId.Substring(0, poolId.IndexOf(':')) : "us-east-1";
        string id = region + ":" + Guid.NewGuid().ToString("D");
        lock (mGate) mIdentities.Add(id);
        return id;
    }

    internal bool KnowsIdentity(string id)
    {
        lock (mGate) return mIdentities.Contains(id);
    }

    /// <summary>Takes this request's share of the switches: (fail status or 0, refused positions, delay).</summary>
    internal (int FailStatus, HashSet<int> Reject, int Delay, int AnswerStatus, int Omit) TakeSwitches()
    {
        lock (mGate)
        {
            // Counts requests that are about to fail too.
            RequestCount++;
            BiSwitches s = Switches;
            // Failure goes first and returns early, so a failed request uses up neither a refusal
            // nor the special answer status.
            if (s.FailRequests > 0)
            {
                s.FailRequests--;
                return (s.FailStatus, new HashSet<int>(), s.DelayMilliseconds, 200, 0);
            }
            var reject = new HashSet<int>();
            if (s.RejectRequests > 0 && s.RejectIndexes.Count > 0)
            {
                // Copied into a new set, which drops duplicates and lets the caller read it
                // outside the lock.
                reject.UnionWith(s.RejectIndexes);
                s.RejectRequests--;
            }
            int status = s.AnswerStatus, omit = s.OmitLastResults;
            // Status and omission serve one request and are then reset, while the delay stays
            // until the switches are replaced.
            s.AnswerStatus = 200;
            s.OmitLastResults = 0;
            return (0, reject, s.DelayMilliseconds, status, omit);
        }
    }

    internal string Store(string stream, string key, string eventName, byte[] data, IReadOnlyDictionary<string, object> message)
    {
        lock (mGate)
        {
            // Padded to 20 digits, so comparing sequence numbers as text matches their numeric
            // order. Numbering and adding share the lock, which keeps the list in that order.
            string sequence = Interlocked.Increment(ref mSequence).ToString("D20");
            mRecords.Add(new BiRecord(stream, key, eventName, data, message, sequence));
            return sequence;
        }
    }

    internal void Stored(int count, int rejected)
    {
        lock (mGate)
        {
            mBatchSizes.Add(count);
            RejectedCount += rejected;
        }
    }
}
