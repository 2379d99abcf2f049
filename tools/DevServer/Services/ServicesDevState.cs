using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace DevServer.Services;

/// <summary>What the message, translate, file-server, chat-upload, avatar and report services received and hold.</summary>
public sealed class ServicesDevState
{
    private static readonly ConditionalWeakTable<DevServerContext, ServicesDevState> sStates = new();

    public static ServicesDevState Of(DevServerContext context) => sStates.GetValue(context, _ => new ServicesDevState());

    /// <summary>An answer a test puts in place of a route's own: status and JSON body (null body: none).</summary>
    public sealed record Scenario(int Status, string? Body);

    /// <summary>Scenario answers by request path (for example "/message/device/register/aws").</summary>
    public ConcurrentDictionary<string, Scenario> Scenarios { get; } = new(StringComparer.Ordinal);

    /// <summary>The character id of each character token (the upload routes store avatars under it).</summary>
    public ConcurrentDictionary<string, string> CharacterOfToken { get; } = new(StringComparer.Ordinal);

    /// <summary>Form fields of every request, with its path, in arrival order.</summary>
    public ConcurrentQueue<(string Path, Dictionary<string, string> Fields)> Received { get; } = new();

    /// <summary>Uploaded file parts: path, file name, content type and bytes.</summary>
    public ConcurrentQueue<(string Path, string FileName, string ContentType, byte[] Bytes)> Files { get; } = new();

    public ConcurrentDictionary<string, string> BlockTags { get; } = new(StringComparer.Ordinal);

    /// <summary>Avatars by file-server path ("{game}/{character}/permanent/avatar"), per region key ("cn"/"en").</summary>
    public ConcurrentDictionary<string, StoredAvatar> Avatars { get; } = new(StringComparer.Ordinal);

    /// <summary>Plain files served by the file server under "/files/...".</summary>
    public ConcurrentDictionary<string, byte[]> PlainFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>The "cache-control" max-age the file server sends with avatars; negative sends none.</summary>
    public long AvatarMaxAge { get; set; } = 3600;

    public sealed record StoredAvatar(byte[]? Bytes, string AvatarId, string FrameId, DateTimeOffset Modified);

    public void Reset()
    {
        Scenarios.Clear();
        CharacterOfToken.Clear();
        Received.Clear();
        Files.Clear();
        BlockTags.Clear();
        Avatars.Clear();
        PlainFiles.Clear();
        AvatarMaxAge = 3600;
    }

    public List<Dictionary<string, string>> FieldsOf(string path)
    {
        var result = new List<Dictionary<string, string>>();
        foreach (var (p, fields) in Received) if (p == path) result.Add(fields);
        return result;
    }
}
