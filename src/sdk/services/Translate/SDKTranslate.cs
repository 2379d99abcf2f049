/*
 * Sends a text to the translation service and hands the answer back in three shapes. The string
 * overload posts the fields and passes the raw reply body on; the Request overload checks its
 * input, calls the string overload and parses the body into a Response; the coroutine calls the
 * Request overload and looks at request.response once a frame. A single Response object is filled
 * in along the way, and the callback sees it once, after a refusal, a failed request or the parse.
 * Failure shows as success being false, with the reason in errorMessage.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace ORV;

/// <summary>Translates one text into one target language through the translation service.</summary>
public static class SDKTranslate
{
    public delegate void TranslateCallback(bool success, string? message, string? data);
    public delegate void TranslateResponse(Response response);

    public sealed class Request
    {
        public string? sourceText;
        public string? destinationLanguage;
        public string? sourceLanguage;
        public string? format;
        public Response? response;
    }

    public sealed class Response
    {
        public bool success;
        public string? errorMessage;
        public string? sourceLanguage;
        public string? soureceText;
        public Dictionary<string, TranslationResponseItem>? result;
    }

    public sealed class TranslationResponseItem
    {
        public string? translatedText;
        public string? destinationLanguage;
        public string? translateChannel;
        public string? sourceLanguage;

        public TranslationResponseItem(Dictionary<string, object?>? reply)
        {
            // A null reply leaves the four fields null, whereas a member absent from a real reply
            // becomes an empty string.
            if (reply == null) return;
            translatedText = Member(reply, "translatedText");
            sourceLanguage = Member(reply, "detectedSourceLanguage");
            translateChannel = Member(reply, "translator");
            destinationLanguage = Member(reply, "language");
        }

        private static string Member(Dictionary<string, object?> reply, string name) =>
            reply.TryGetValue(name, out var v) ? MiniJSON.ToText(v) ?? "" : "";
    }

    public static void Translate(string? sourceText, string? destinationLanguage, TranslateCallback? callback, string? sourceLanguage, string? format)
    {
        var fields = new Dictionary<string, object?> { ["q"] = sourceText, ["target"] = destinationLanguage };
        if (!string.IsNullOrEmpty(sourceLanguage)) fields["source"] = sourceLanguage;
        if (!string.IsNullOrEmpty(format)) fields["format"] = format;
        SDKCore.ORVCharacterRequest(Names.ServerName.Translate, "/translate", SDKCore.Method.Post, fields,
            (success, message, body) => callback?.Invoke(success, message, body));
    }

    public static void Translate(Request? request, TranslateResponse? callback)
    {
        var response = new Response { success = false };
        // The first failing check names the refusal, and the callback then runs before this method
        // returns, without a request being sent.
        string? refusal = request == null ? "request is empty"
            : string.IsNullOrEmpty(request.sourceText) ? "request sourceText is empty"
            : string.IsNullOrEmpty(request.destinationLanguage) ? "request destinationLanguage is empty"
            : null;
        if (refusal != null)
        {
            response.errorMessage = refusal;
            callback?.Invoke(response);
            return;
        }
        response.soureceText = request!.sourceText;
        response.sourceLanguage = request.sourceLanguage;
        response.result = new Dictionary<string, TranslationResponseItem>();
        Translate(request.sourceText, request.destinationLanguage, (success, message, body) =>
        {
            if (!success)
            {
                response.errorMessage = message;
                callback?.Invoke(response);
                return;
            }
            try
            {
                // The indexers throw when data or translations is absent, so {} ends in the catch
                // block with a json error, while {"data":{"translations":[]}} fails the pattern
                // and gets the list error.
                if (MiniJSON.Deserialize(body) is not Dictionary<string, object?> root
                    || root["data"] is not Dictionary<string, object?> data
                    || data["translations"] is not List<object?> { Count: > 0 } list)
                {
                    response.errorMessage = "translate json list error";
                }
                else
                {
                    foreach (var element in list)
                    {
                        if (element is not Dictionary<string, object?> reply) throw new InvalidCastException("translation element is not an object");
                        var item = new TranslationResponseItem(reply);
                        // Add throws on a repeated language, so two replies for en end in the
                        // catch block: success stays false, though the first en item is already in
                        // result.
                        response.result.Add(item.destinationLanguage!, item);
                    }
                    response.success = true;
                }
            }
            catch (Exception e)
            {
                response.errorMessage = "translate json error -> " + e;
            }
            // Called outside the try, so an exception thrown by the callback is not reported as a
            // json error.
            callback?.Invoke(response);
        }, request.sourceLanguage, request.format);
    }

    /// <summary>A per-frame routine: starts the translation and ends once its answer is stored in the request.</summary>
    public static IEnumerator Translate(Request request)
    {
        // Clearing the old answer first lets the same request be run again; otherwise the loop
        // below would end at once on the earlier response.
        request.response = null;
        Translate(request, r => request.response = r);
        yield return null;
        while (request.response == null) yield return null;
    }
}
