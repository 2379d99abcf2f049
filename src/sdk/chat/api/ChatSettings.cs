using System;
using System.Collections.Concurrent;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>Deployment settings of chat.</summary>
public static class ChatSettings
{
    /// <summary>The chat domain of a target word that has no entry of its own in <see cref="ChatDomainByTarget"/>.</summary>
    public static string DefaultChatDomain { get; set; } = "chat.orv.local";

    /// <summary>The chat domain per SDK target word (compared without regard to case): each deployment has its own chat service.</summary>
    public static ConcurrentDictionary<string, string> ChatDomainByTarget { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The domain of the users' chat addresses for the SDK's current target; rooms live under "muc." and this domain.</summary>
    public static string ChatDomain =>
        ChatDomainByTarget.TryGetValue(GlobalUtil.sTargetInfo ?? "", out var domain) && !string.IsNullOrEmpty(domain) ? domain : DefaultChatDomain;

    /// <summary>Most private messages kept while a history synchronisation runs.</summary>
    public static int MaxSyncBuffer { get; set; } = 10000;
}
