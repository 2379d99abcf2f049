/*
 * Reads SDK requests and writes the JSON answers, with the token and signature checks' shared
 * parts in between. Success and error answers both end in Write, so a MissingMember fault can
 * touch either. A handler uses ReadBody or ReadForm, not both, as they take the same request
 * stream.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace DevServer.Sdk;

/// <summary>Answer helpers shared by the SDK service modules.</summary>
internal static class SdkDevJson
{
    /// <summary>Writes <paramref name="body"/> as JSON, leaving out the member a MissingMember fault names (dotted paths reach nested objects).</summary>
    public static Task Write(HttpContext http, Dictionary<string, object?> body, int status = 200)
    {
        var fault = DevServerContext.FaultOf(http);
        // Must come before serializing. It changes the caller's dictionary itself, so a body
        // shouldn't be reused for another answer.
        if (fault.Kind == FaultKind.MissingMember && fault.Member != null)
            Remove(body, fault.Member.Split('.'));
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        return http.Response.WriteAsync(JsonSerializer.Serialize(body), http.RequestAborted);
    }

    public static Task Error(HttpContext http, int status, int code, string message) =>
        Write(http, new Dictionary<string, object?> { ["error_code"] = code, ["error_msg"] = message }, status);

    private static void Remove(Dictionary<string, object?> body, string[] path)
    {
        var current = body;
        for (int i = 0; i < path.Length - 1; i++)
        {
            // A path that leads nowhere is ignored. For a.b the loop steps into a and b is removed
            // below; characters.level removes nothing, as characters holds a list.
            if (!current.TryGetValue(path[i], out var next) || next is not Dictionary<string, object?> inner) return;
            current = inner;
        }
        current.Remove(path[^1]);
    }

    /// <summary>The bearer token of the request, or null.</summary>
    public static string? Bearer(HttpContext http)
    {
        // The prefix is matched with its case, and a header with nothing after it gives an empty
        // string, not null.
        string auth = http.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return auth.StartsWith(prefix, StringComparison.Ordinal) ? auth[prefix.Length..] : null;
    }

    /// <summary>
    /// The collector signature: MD5 (lower-case hex) of the query values sorted by name
    /// (without "sign"), then the body, then the key.
    /// </summary>
    public static string Sign(IQueryCollection query, string body, string key)
    {
        // Ordinal order keeps the result independent of culture and of the order sent. For b=2&a=1
        // with body {} and key k, the hashed text is 12{}k; names are not part of it.
        var values = query.Where(q => q.Key != "sign")
            .OrderBy(q => q.Key, StringComparer.Ordinal)
            .Select(q => string.Join(",", q.Value.ToArray()));
        string text = string.Concat(values) + body + key;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    public static async Task<string> ReadBody(HttpContext http)
    {
        using var reader = new System.IO.StreamReader(http.Request.Body, Encoding.UTF8);
        return await reader.ReadToEndAsync(http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// A request that isn't a form gives an empty dictionary, so callers treat it as missing
    /// fields. Field names are case-sensitive.
    /// </summary>
    public static async Task<Dictionary<string, string>> ReadForm(HttpContext http)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!http.Request.HasFormContentType) return result;
        var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        foreach (var pair in form) result[pair.Key] = pair.Value.ToString();
        return result;
    }
}
