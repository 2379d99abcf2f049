namespace QEL;

/// <summary>One kind of BI event: its table and the event name "pb_" + table.</summary>
public sealed class BIEventInfo
{
    public BIEventInfo(string tableName)
    {
        TableName = tableName;
        EventName = "pb_" + tableName;
    }

    public string TableName { get; }

    public string EventName { get; }
}
