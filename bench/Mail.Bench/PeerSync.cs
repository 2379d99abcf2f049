using System;
using System.Collections.Generic;
using ORV;

namespace Mail.Bench;

/// <summary>
/// The first sync's requests without the disk cache: the id list, then the brief pages of 100 one after another
/// through the same service client, each page's records handed to a peer store.
/// </summary>
internal sealed class PeerSync
{
    private readonly Action<List<MailData>> mStorePage;
    private List<long> mIds = new();

    public PeerSync(Action<List<MailData>> storePage) => mStorePage = storePage;

    public bool Done { get; private set; }

    public int Stored { get; private set; }

    public void Start()
    {
        SDKMailImplement.SharedManager.Get("/mail/nmid", null, (ok, message, map) =>
        {
            if (!ok) throw new InvalidOperationException("id list failed: " + message);
            mIds = MailText.IdArray(map, "nmids");
            Page(0);
        });
    }

    private void Page(int start)
    {
        if (start >= mIds.Count) { Done = true; return; }
        var ids = mIds.GetRange(start, Math.Min(100, mIds.Count - start));
        SDKMailImplement.SharedManager.Get("/mail/brief", new Dictionary<string, object?> { ["nmids"] = MailText.JoinIds(ids) }, (ok, message, map) =>
        {
            if (!ok || map == null || map["info"] is not List<object?> info) throw new InvalidOperationException("brief page failed: " + message);
            var records = new List<MailData>(info.Count);
            foreach (var item in info) records.Add(new MailData((Dictionary<string, object?>)item!));
            mStorePage(records);
            Stored += records.Count;
            Page(start + ids.Count);
        });
    }
}
