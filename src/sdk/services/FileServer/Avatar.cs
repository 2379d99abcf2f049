/*
 * Holds one avatar record, which the file cache stores per character and the uploads patch after
 * success. The setters answer whether the record needs storing, so that an unchanged one is not
 * written again.
 */
using System;
using System.Collections.Generic;

namespace ORV;

/// <summary>A character's avatar as downloaded from the file server and kept in the avatar cache.</summary>
public sealed class Avatar
{
    public const int HttpSucceed = 200;

    public int HttpNotFound { get; } = 404;
    public int code { get; set; }
    public string? url { get; set; }
    public string? avatarId { get; set; } = "";
    public string? avatarFrameId { get; set; } = "";
    public byte[]? data { get; set; }
    public long CacheExpiryTimeSec { get; set; }
    public int Region { get; set; }

    /// <summary>
    /// A null id with enableSetNull false means "leave as it is". Null and "" count as equal: null
    /// over "" answers false, while null over "a" with enableSetNull true answers true.
    /// </summary>
    public bool SetAvatarId(string? sysAvatarId, bool enableSetNull)
    {
        if (sysAvatarId == null && !enableSetNull) return false;
        if (string.Equals(sysAvatarId ?? "", avatarId ?? "", StringComparison.Ordinal)) return false;
        avatarId = sysAvatarId;
        return true;
    }

    public bool SetAvatarFrameId(string? sysAvatarFrameId, bool enableSetNull)
    {
        if (sysAvatarFrameId == null && !enableSetNull) return false;
        if (string.Equals(sysAvatarFrameId ?? "", avatarFrameId ?? "", StringComparison.Ordinal)) return false;
        avatarFrameId = sysAvatarFrameId;
        return true;
    }

    /// <summary>
    /// Answers true without comparing bytes, and keeps the caller's array, not a copy.
    /// </summary>
    public bool SetCustomImageData(byte[]? customData)
    {
        data = customData;
        return true;
    }

    /// <summary>
    /// Returns this record for chaining; a changed code is not reported.
    /// </summary>
    public Avatar UpdateCode(int newCode)
    {
        code = newCode;
        return this;
    }

    /// <summary>The record as JSON text for logs; the image is given by its length only.</summary>
    public string ToJson() => MiniJSON.Serialize(new Dictionary<string, object?>
    {
        ["code"] = code,
        ["url"] = url,
        ["avatarId"] = avatarId,
        ["avatarFrameId"] = avatarFrameId,
        ["dataLength"] = data?.Length ?? -1,
        ["CacheExpiryTimeSec"] = CacheExpiryTimeSec,
        ["Region"] = Region,
    });

    public override string ToString() => ToJson();
}
