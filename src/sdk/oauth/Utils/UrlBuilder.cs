using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;

namespace ORV.OAuth.Utils;

/// <summary>A base URL whose query is replaced by the parameters set on it.</summary>
public sealed class UrlBuilder
{
    private readonly string mBaseUrl;
    private readonly List<KeyValuePair<string, string>> mParameters = new();

    private UrlBuilder(string baseUrl) => mBaseUrl = baseUrl;

    public static UrlBuilder New(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    /// <summary>Sets each entry in order; a later value for a key replaces the earlier one in its place.</summary>
    public UrlBuilder SetQueryParameters(IEnumerable<KeyValuePair<string, string>> parameters)
    {
        foreach (var (key, value) in parameters)
        {
            int at = mParameters.FindIndex(p => p.Key == key);
            if (at >= 0) mParameters[at] = new(key, value);
            else mParameters.Add(new(key, value));
        }
        return this;
    }

    public override string ToString()
    {
        string head = mBaseUrl;
        int fragment = head.IndexOf('#');
        string tail = fragment >= 0 ? head[fragment..] : "";
        if (fragment >= 0) head = head[..fragment];
        int query = head.IndexOf('?');
        if (query >= 0) head = head[..query];
        if (mParameters.Count == 0) return head + tail;
        return head + "?" + string.Join("&", mParameters.Select(p => p.Key + "=" + WebUtility.UrlEncode(p.Value))) + tail;
    }
}
