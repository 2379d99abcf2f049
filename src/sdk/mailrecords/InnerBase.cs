/*
 * Holds the header fields that MailAnnounceReader fills and MailAnnounceWriter writes under the
 * "base" key.
 */
namespace ORV;

/// <summary>Header of an announced mail.</summary>
internal class InnerBase
{
    public long nmid;
    public int flags;
    public int type;
    public int box_id;
    public string? group_id;
    public long relation_id;
    public long create_time;
    public long expire_after;
    public InnerHead? head;
}
