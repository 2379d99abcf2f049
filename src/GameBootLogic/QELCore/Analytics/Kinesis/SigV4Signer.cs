/*
 * Signs an HTTP request in place with AWS Signature Version 4. Sign adds the date and token
 * headers, builds a canonical text from the path, query, sorted headers and body hash, and signs a
 * digest of it with a key derived from the secret. The content type and other headers must be set
 * before the call, because the signature covers them and a later change invalidates it. The method
 * is fixed as POST, and the body passed in must equal the bytes the request sends.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;

namespace QEL.Kinesis;

/// <summary>
/// Signature version 4 for JSON POST requests: signs the content type, host, date, security token and target headers
/// and the body's hash, and adds the Authorization header.
/// </summary>
public static class SigV4Signer
{
    public const string Algorithm = "AWS4-HMAC-SHA256";

    public static void Sign(HttpRequestMessage request, byte[] body, SessionCredentials credentials, string region, string service, DateTime utcNow)
    {
        Uri uri = request.RequestUri ?? throw new ArgumentException("The request has no address.", nameof(request));
        // The Z is literal text and no conversion happens, so the time passed in must already be
        // UTC. The first eight characters give the day used in the scope and the key.
        string amzDate = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string date = amzDate.Substring(0, 8);
        // Adding to an existing header would append a second value, so an earlier date is removed
        // first.
        request.Headers.Remove("X-Amz-Date");
        request.Headers.TryAddWithoutValidation("X-Amz-Date", amzDate);
        if (credentials.SessionToken.Length > 0)
        {
            request.Headers.Remove("X-Amz-Security-Token");
            request.Headers.TryAddWithoutValidation("X-Amz-Security-Token", credentials.SessionToken);
        }

        // The sorted map feeds both the header block and the signed-header list, which must agree
        // in names and order. A port is included only when it is not the scheme's default: 8080 is
        // appended as ":8080".
        var headers = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["host"] = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var header in request.Headers)
            headers[header.Key.ToLowerInvariant()] = string.Join(",", header.Value.Select(v => v.Trim()));
        if (request.Content?.Headers.ContentType is { } contentType)
            headers["content-type"] = contentType.ToString();
        // This header carries the signature, so it cannot be part of what is signed.
        headers.Remove("authorization");

        string signedHeaders = string.Join(";", headers.Keys);
        string canonical = "POST\n" + CanonicalPath(uri) + "\n" + CanonicalQuery(uri) + "\n"
            + string.Concat(headers.Select(h => h.Key + ":" + h.Value + "\n")) + "\n"
            + signedHeaders + "\n" + Hex(SHA256.HashData(body));
        string scope = date + "/" + region + "/" + service + "/aws4_request";
        string toSign = Algorithm + "\n" + amzDate + "\n" + scope + "\n" + Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)));

        // Each result keys the next HMAC, which ties the final key to one day, region and service.
        byte[] key = Hmac(Encoding.UTF8.GetBytes("AWS4" + credentials.SecretKey), date);
        key = Hmac(key, region);
        key = Hmac(key, service);
        key = Hmac(key, "aws4_request");
        string signature = Hex(Hmac(key, toSign));
        request.Headers.TryAddWithoutValidation("Authorization",
            Algorithm + " Credential=" + credentials.AccessKeyId + "/" + scope + ", SignedHeaders=" + signedHeaders + ", Signature=" + signature);
    }

    private static string CanonicalPath(Uri uri)
    {
        string path = uri.AbsolutePath;
        if (path.Length == 0) return "/";
        // Unescaping first prevents double escaping: "a%20b" stays "a%20b" instead of becoming
        // "a%2520b". Splitting first keeps the slashes unescaped.
        return string.Join("/", path.Split('/').Select(s => Uri.EscapeDataString(Uri.UnescapeDataString(s))));
    }

    private static string CanonicalQuery(Uri uri)
    {
        string query = uri.Query.TrimStart('?');
        if (query.Length == 0) return "";
        // Parameters are sorted in encoded form, and a name without a value still gets an equals
        // sign: "b=2&a" becomes "a=&b=2".
        return string.Join("&", query.Split('&')
            .Select(p => p.Split('=', 2))
            .Select(p => Uri.EscapeDataString(Uri.UnescapeDataString(p[0])) + "=" + (p.Length > 1 ? Uri.EscapeDataString(Uri.UnescapeDataString(p[1])) : ""))
            .OrderBy(p => p, StringComparer.Ordinal));
    }

    private static byte[] Hmac(byte[] key, string data) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data));

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
