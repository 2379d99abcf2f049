/*
 * Checks a request path twice: each segment as text, then the normalised full path against the
 * platform's kind folder. Null means refused; the caller checks that the file exists.
 */
using System;
using System.IO;

namespace DevServer.Content;

/// <summary>Maps a request path to a file under the content root, refusing anything that leaves it.</summary>
public static class ContentPath
{
    public static string? Resolve(string root, string platform, string kind, string rest)
    {
        if (!IsSafeSegment(platform) || rest.Length == 0) return null;
        foreach (var segment in rest.Split('/'))
            if (!IsSafeSegment(segment)) return null;
        string baseDir = Path.GetFullPath(Path.Combine(root, platform, kind));
        string full = Path.GetFullPath(Path.Combine(baseDir, rest));
        // Without the closing separator a sibling folder such as "sources2" would pass as
        // "sources".
        string prefix = baseDir.EndsWith(Path.DirectorySeparatorChar) ? baseDir : baseDir + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static bool IsSafeSegment(string segment) =>
        segment.Length > 0 && segment != "." && segment != ".." && segment.IndexOfAny(['\\', ':', '\0']) < 0;
}
