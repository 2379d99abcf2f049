/*
 * Carries one upload order from its JSON form to the log-file uploader in LogUtil.
 */
namespace ORV.Utils;

/// <summary>A server order to upload one day's log file to a pre-signed address.</summary>
public sealed class UploadLogCacheData
{
    public string ID { get; set; } = "";
    /// <summary>
    /// Read by the uploader as yyyyMMdd in UTC; another form makes it throw.
    /// </summary>
    public string Date { get; set; } = "";
    public string? UploadURL { get; set; }

    public static UploadLogCacheData FromJson(string json)
    {
        if (MiniJSON.DeserializeOrThrow(json) is not System.Collections.Generic.Dictionary<string, object?> d)
            throw new System.FormatException("An upload order must be a JSON object.");
        // A missing upload_url stays null, which the uploader answers with false.
        return new UploadLogCacheData
        {
            ID = MiniJSON.SafeGetString(d, "id"),
            Date = MiniJSON.SafeGetString(d, "date"),
            UploadURL = d.TryGetValue("upload_url", out var u) ? MiniJSON.ToText(u) : null,
        };
    }
}
