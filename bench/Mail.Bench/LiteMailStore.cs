using System;
using System.Collections.Generic;
using LiteDB;
using ORV;

namespace Mail.Bench;

/// <summary>
/// The LiteDB peer of the disk cache: one document per mail record (its box, index fields and the record's
/// encoding) and one per box index entry, in a direct (single-process) connection.
/// </summary>
internal sealed class LiteMailStore : IDisposable
{
    private readonly LiteDatabase mDb;
    private readonly ILiteCollection<BsonDocument> mMails;
    private readonly ILiteCollection<BsonDocument> mIndex;

    public LiteMailStore(string path)
    {
        mDb = new LiteDatabase("Filename=" + path + ";Connection=direct");
        mMails = mDb.GetCollection("mail");
        mIndex = mDb.GetCollection("box_index");
    }

    /// <summary>Stores the records; one transaction for all, or (perRecord) one commit per record.</summary>
    public void SaveMails(IReadOnlyList<MailData> mails, bool perRecord)
    {
        if (!perRecord) mDb.BeginTrans();
        foreach (var m in mails)
        {
            mMails.Upsert(new BsonDocument
            {
                ["_id"] = m.MailId,
                ["box"] = m.BoxId,
                ["t"] = m.Base?.CreateTime ?? 0,
                ["f"] = m.Base?.Flags ?? 0,
                ["a"] = m.HasAttachment,
                ["data"] = MailCacheCodec.Encode(m.Snapshot()),
            });
        }
        if (!perRecord) mDb.Commit();
    }

    /// <summary>Writes every index entry again, in one transaction.</summary>
    public void SaveIndex(Dictionary<int, List<BoxMailEntry>> index)
    {
        mDb.BeginTrans();
        foreach (var (b, entries) in index)
        {
            foreach (var e in entries)
                mIndex.Upsert(new BsonDocument { ["_id"] = e.MailId, ["box"] = b, ["t"] = e.CreateTime, ["f"] = e.Flags, ["a"] = e.HasAttachment });
        }
        mDb.Commit();
    }

    /// <summary>Reads and decodes the records of these ids, one look-up each.</summary>
    public List<MailData> LoadMails(IReadOnlyList<long> ids)
    {
        var result = new List<MailData>(ids.Count);
        foreach (long i in ids)
        {
            var doc = mMails.FindById(i);
            if (doc != null) result.Add((MailData)MailCacheCodec.Decode(doc["data"].AsBinary));
        }
        return result;
    }

    public void Dispose() => mDb.Dispose();
}
