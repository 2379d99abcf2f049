using System.Collections.Generic;

namespace ORV;

/// <summary>The reply of a service call with its SDK result code.</summary>
public class Reply<T>
{
    public Reply() : this(false, OrvCodes.Failure, null) { }

    public Reply(bool replied, int errorCode, string? errorMsg)
    {
        Replied = replied;
        ErrorCode = errorCode;
        ErrorMsg = errorMsg;
    }

    public bool Replied { get; set; }
    public string? ErrorMsg { get; set; }
    public int ErrorCode { get; set; }
    public T? Data { get; set; }

    public Reply<T> SetData(T? data)
    {
        Data = data;
        return this;
    }

    /// <summary>
    /// 2000 with data for a usable body, 2001 for an empty body or one that carries "error_code";
    /// the server's "err" or "error_msg" text is appended to the message.
    /// </summary>
    public static Reply<T> Parse(bool success, string? message, Dictionary<string, object?>? data, OnParse<Dictionary<string, object?>?, T>? parser)
    {
        var reply = new Reply<T>(success, OrvCodes.Failure, message);
        if (data == null || data.Count == 0) return reply;
        string? serverError = data.TryGetValue("err", out var err) ? MiniJSON.ToText(err)
            : data.TryGetValue("error_msg", out var msg) ? MiniJSON.ToText(msg) : null;
        reply.ErrorMsg = message + " serverError=" + serverError;
        reply.ErrorCode = OrvCodes.Success;
        string? code = data.TryGetValue("error_code", out var c) ? MiniJSON.ToText(c) : null;
        if (!string.IsNullOrWhiteSpace(code))
        {
            int parsed = int.TryParse(code, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;
            reply.ErrorCode = Utils.CommonUtil.ConvertServerCode(parsed);
        }
        else if (parser != null)
        {
            reply.Data = parser(data);
        }
        return reply;
    }
}
