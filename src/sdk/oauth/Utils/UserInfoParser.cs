/*
 * Performs one GET for a provider's user-info document and turns the JSON body into the caller's
 * record type, reporting failures as exceptions.
 */
using System;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace ORV.OAuth.Utils;

/// <summary>Fetches and parses a provider's user-info document.</summary>
public static class UserInfoParser
{
    public const string NotParsed = "User info could not parsed.";

    /// <summary>
    /// IncludeFields lets a record declare its members as public fields; without it the reader
    /// would fill properties only.
    /// </summary>
    private static readonly JsonSerializerOptions sOptions = new() { IncludeFields = true };

    /// <summary>GETs the document with the given authorisation header and reads it as <typeparamref name="T"/>; nothing is retried.</summary>
    public static async Task<IUserInfo> GetUserInfoAsync<T>(HttpClient client, string url, AuthenticationHeaderValue? authorization, CancellationToken cancellationToken)
        where T : IUserInfo
    {
        ArgumentNullException.ThrowIfNull(client);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        // A null value sends the request without an Authorization header.
        request.Headers.Authorization = authorization;
        using var response = await client.SendAsync(request, cancellationToken).ConfigureAwait(false);
        // The status code travels with the exception, so a caller can tell a 401 from a 500.
        if (!response.IsSuccessStatusCode) throw new HttpRequestException(NotParsed, null, response.StatusCode);
        string body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        // A body of just "null" deserialises to null and is raised as JsonException, the type
        // malformed JSON gives too.
        return JsonSerializer.Deserialize<T>(body, sOptions) ?? throw new JsonException(NotParsed);
    }
}
