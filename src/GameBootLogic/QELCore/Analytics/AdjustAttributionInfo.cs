/*
 * Plain mutable strings with no validation; an unset field is recognised by comparing it with
 * DEFAULT_VALUE, since a null or zero-length check misses the placeholder.
 */
namespace QEL;

/// <summary>The last known install attribution; every field starts as "empty".</summary>
public sealed class AdjustAttributionInfo
{
    public const string DEFAULT_VALUE = "empty";

    public string adid = DEFAULT_VALUE;
    public string network = DEFAULT_VALUE;
    public string adgroup = DEFAULT_VALUE;
    public string campaign = DEFAULT_VALUE;
    public string creative = DEFAULT_VALUE;
    public string clickLabel = DEFAULT_VALUE;
    public string trackerName = DEFAULT_VALUE;
    public string trackerToken = DEFAULT_VALUE;
}
