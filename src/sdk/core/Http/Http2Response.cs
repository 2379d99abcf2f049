/*
 * Holds the status, headers and body of one response; DataAsText decodes the bytes as UTF-8 at
 * each read and gives empty text once Release has dropped them.
 */
using System.Collections.Generic;
using System.Text;

namespace ORV;

/// <summary>A finished response of the HTTP client.</summary>
public sealed class Http2Response
{
    internal Http2Response(int statusCode, string message, byte[]? data, Dictionary<string, string> headers)
    {
        StatusCode = statusCode;
        Message = message;
        Data = data;
        Headers = headers;
    }

    public int StatusCode { get; }

    /// <summary>The reason phrase of the status line.</summary>
    public string Message { get; }

    public byte[]? Data { get; private set; }
    public Dictionary<string, string> Headers { get; }

    /// <summary>
    /// 304 counts as success although it lies outside 200 to 299.
    /// </summary>
    public bool IsSuccess => (StatusCode >= 200 && StatusCode < 300) || StatusCode == 304;

    public string DataAsText => Data == null ? "" : Encoding.UTF8.GetString(Data);

    internal void Release() => Data = null;
}
