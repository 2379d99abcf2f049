/*
 * Carries the outcome of one request: success flag, status code, message, body bytes and loosely
 * typed headers. The values are fixed at construction, and the methods convert body and headers on
 * demand without caching.
 */
using System.Collections.Generic;
using System.Text;

namespace ORV.Network.Http;

/// <summary>The result of a request over the Android network manager.</summary>
public sealed class OrvHttpResponse
{
    private readonly Dictionary<string, object?>? mHeaders;

    public OrvHttpResponse(bool succeed, int httpCode, string? message, Dictionary<string, object?>? responseHeaders, byte[]? data)
    {
        Succeed = succeed;
        HttpCode = httpCode;
        Message = message;
        mHeaders = responseHeaders;
        Data = data;
    }

    public bool Succeed { get; }
    public int HttpCode { get; }
    public string? Message { get; }
    public byte[]? Data { get; }

    /// <summary>
    /// Decodes as UTF-8 whatever the headers say; an empty body gives null, not "".
    /// </summary>
    public string? GetDataAsText() => Data == null || Data.Length == 0 ? null : Encoding.UTF8.GetString(Data);

    public Dictionary<string, object?>? GetHeaders() => mHeaders;

    public Dictionary<string, List<string>>? GetHeadersList()
    {
        if (mHeaders == null) return null;
        var result = new Dictionary<string, List<string>>(mHeaders.Count);
        foreach (var pair in mHeaders)
        {
            // Brings each value shape to a list: null becomes an empty list, a List<string> is
            // passed on uncopied, a mixed list is converted item by item, and a lone value becomes
            // a list of one.
            result[pair.Key] = pair.Value switch
            {
                List<string> texts => texts,
                null => new List<string>(),
                List<object?> items => items.ConvertAll(i => MiniJSON.ToText(i) ?? ""),
                _ => new List<string> { MiniJSON.ToText(pair.Value) ?? "" },
            };
        }
        return result;
    }

    /// <summary>
    /// Builds a failure with no headers and no body, so both header getters and GetDataAsText give
    /// null.
    /// </summary>
    internal static OrvHttpResponse LocalFailure(string message) => new(false, OrvHttpManager.HttpCodeNone, message, null, null);
}
