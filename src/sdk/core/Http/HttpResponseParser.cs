/*
 * Maps a request's end state to a success flag, code and message, reads the body as a JSON object
 * and passes the parser's result to the callback.
 */
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>Turns a finished request of the HTTP client into one completion call with the SDK codes.</summary>
public static class HttpResponseParser
{
    /// <summary>
    /// Returns false without calling anything when the parser or the callback is null; true means
    /// the callback has run.
    /// </summary>
    public static bool Parse<T>(Http2Request req, Http2Response? resp, OnParse<Dictionary<string, object?>?, T>? parser, OnOrvFinish<T>? callback)
    {
        if (parser == null)
        {
            LogUtil.I?.Log("Fail parse HTTP response while convertor is null.");
            return false;
        }
        if (callback == null)
        {
            LogUtil.I?.Log("Not need parse HTTP response while callback is null.");
            return false;
        }
        bool succeed = false;
        int code = OrvCodes.Failure;
        string message;
        Dictionary<string, object?>? json = null;
        switch (req.State)
        {
            case HTTPRequestStates.Finished:
                succeed = resp != null && resp.IsSuccess;
                code = succeed ? OrvCodes.Success : OrvCodes.Failure;
                message = succeed ? "success" : resp?.Message ?? "";
                // The body is read for failed statuses too, so the parser can use an error reply.
                // JSON that is not an object leaves json null.
                if (resp?.Data is { Length: > 0 }) json = MiniJSON.Deserialize(resp.DataAsText) as Dictionary<string, object?>;
                break;
            case HTTPRequestStates.ConnectionTimedOut:
            case HTTPRequestStates.TimedOut:
                code = OrvCodes.TimeOut;
                message = Http2.FailureText(req);
                break;
            case HTTPRequestStates.Error:
            case HTTPRequestStates.Aborted:
                message = Http2.FailureText(req);
                break;
            default:
                message = "Parse http2 unknown error!";
                break;
        }
        // The parser runs for failures and time-outs as well, so it has to accept null.
        callback(succeed, code, message, parser(json));
        return true;
    }
}
