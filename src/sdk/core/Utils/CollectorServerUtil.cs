/*
 * Builds the request signature by merging query and form parameters into one table, joining their
 * values in name order and hashing them with the body and key. A blank url gives an empty string
 * instead of a hash.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;

namespace ORV.Utils;

/// <summary>The collector's request signature: MD5 over the sorted parameter values, the body and the signing key.</summary>
public static class CollectorServerUtil
{
    public static string GenerateReqSign(string? url, IDictionary<string, string>? formParams, string? bodyStr)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        int q = url.IndexOf('?', StringComparison.Ordinal);
        if (q >= 0)
        {
            string query = url.Substring(q + 1);
            int hash = query.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) query = query.Substring(0, hash);
            foreach (var part in query.Split('&'))
            {
                if (part.Length == 0) continue;
                int eq = part.IndexOf('=', StringComparison.Ordinal);
                string name = Decode(eq >= 0 ? part.Substring(0, eq) : part);
                string value = eq >= 0 ? Decode(part.Substring(eq + 1)) : "";
                // Repeated query names are joined in order of appearance: "b=2&a=1&b=3" stores b
                // as "2,3".
                values[name] = values.TryGetValue(name, out var earlier) ? earlier + "," + value : value;
            }
        }
        // A form value replaces a query value of the same name rather than joining it.
        if (formParams != null)
            foreach (var pair in formParams) values[pair.Key] = pair.Value ?? "";
        // Names set the order but are not hashed: a=1, b="2,3" gives "12,3".
        string joined = string.Concat(values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value));
        return GenerateSign(joined, bodyStr);
    }

    public static string GenerateSign(string? paramsStr, string? bodyStr) =>
        CommonUtil.GetMd5((paramsStr ?? "") + (bodyStr ?? "") + GlobalUtil.sLogSecretKey);

    private static string Decode(string s) => WebUtility.UrlDecode(s);
}
