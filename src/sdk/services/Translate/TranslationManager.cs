/*
 * Fans one text out into one POST per destination language and gathers the replies into a single
 * answer. Request refuses bad input at once, then starts the requests without waiting; their
 * callbacks share a counter and a reply list, and the one that brings the counter up to the number
 * of languages hands the list over. Fill turns a reply body into an item, with Read pulling out
 * the first translation and throwing when a member is missing. The singleton holds no state
 * between calls.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>Translates one text into several languages: one request per language, one answer when all replies are in.</summary>
public sealed class TranslationManager
{
    public const string ErrorText = "translation error!";

    private TranslationManager() { }

    public static TranslationManager Instance { get; } = new();

    public static TranslationManager sharedManager => Instance;

    public void Request(TranslationRequest? request, TranslationResponse? response)
    {
        if (response == null)
        {
            Engine.Debug.LogWarning("translation: response delegate is null");
            return;
        }
        if (!V3SDKManager.Instance.ServiceStatus.TranslateServiceOpened)
        {
            Engine.Debug.LogWarning("sdk translate service isn't opened");
            response(false, new List<TranslationResponseItem> { new() });
            return;
        }
        // A character token is required as well as text and languages. A refusal carries one blank
        // item, so the list has an entry even then.
        if (request?.destinationLanguages == null || request.destinationLanguages.Count == 0
            || string.IsNullOrEmpty(request.sourceText) || string.IsNullOrEmpty(GlobalUtil.sCharacterJwtToken))
        {
            response(false, new List<TranslationResponseItem> { new() });
            return;
        }
        int count = request.destinationLanguages.Count;
        int received = 0;
        var replies = new List<TranslationResponseItem>(count);
        foreach (var language in request.destinationLanguages)
        {
            var item = new TranslationResponseItem { soureceText = request.sourceText, destinationLanguage = language };
            var fields = new Dictionary<string, object?> { ["q"] = request.sourceText, ["target"] = language };
            if (!string.IsNullOrEmpty(request.sourceLanguages)) fields["source"] = request.sourceLanguages;
            SDKCore.ORVCharacterRequest(Names.ServerName.Translate, "/translate", SDKCore.Method.Post, fields, (success, message, body) =>
            {
                // The counter and the list belong to this call of Request alone, so overlapping
                // calls don't mix. Items are added as replies arrive, so their order can differ
                // from that of destinationLanguages.
                received++;
                Fill(item, success, message, body);
                replies.Add(item);
                // True means the requests were made, not that they worked: with two languages and
                // one unreadable reply, the list still holds two items and the caller has to check
                // suceeded on them.
                if (received == count) response(true, replies);
            });
        }
    }

    private static void Fill(TranslationResponseItem item, bool success, string? message, string? body)
    {
        item.suceeded = false;
        if (body == null)
        {
            // A failed request without a body has nothing translated: it answers failure.
            item.suceeded = success;
            return;
        }
        try
        {
            // A null text still counts as success here: an empty translations list makes Read
            // return two nulls, while a body without data throws and gets ErrorText.
            var (translated, detected) = Read(body);
            item.sourceLanguage = detected;
            item.destinationText = translated;
            item.suceeded = true;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Translation error.code={0} message={1} data={2} e={3} ", success ? "True" : "False", message, body, e.Message), "");
            UploadLogUtil.Instance.UploadCallback("translation_error", "-1", e.ToString(), "defalut", "");
            item.destinationText = ErrorText;
        }
    }

    /// <summary>The first translation's text and detected language; a member missing from its object is a read error.</summary>
    private static (string? Translated, string? Detected) Read(string body)
    {
        object? root = MiniJSON.DeserializeOrThrow(body);
        if (root is not Dictionary<string, object?> rootObject) return (null, null);
        if (Member(rootObject, "data") is not Dictionary<string, object?> data) return (null, null);
        if (Member(data, "translations") is not List<object?> { Count: > 0 } list) return (null, null);
        if (list[0] is not Dictionary<string, object?> first) return (null, null);
        object? translated = Member(first, "translatedText");
        object? detected = Member(first, "detectedSourceLanguage");
        return (translated as string, detected as string);
    }

    /// <summary>
    /// Throws rather than returning null, so that Read can tell an absent member from one that
    /// holds null.
    /// </summary>
    private static object? Member(Dictionary<string, object?> obj, string name) =>
        obj.TryGetValue(name, out var value) ? value : throw new KeyNotFoundException("The given key '" + name + "' was not present in the dictionary.");
}
