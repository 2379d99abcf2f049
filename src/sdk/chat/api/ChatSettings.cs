namespace ORV.Chat;

/// <summary>Deployment settings of chat.</summary>
public static class ChatSettings
{
    /// <summary>The domain of the users' chat addresses; rooms live under "muc." and this domain.</summary>
    public static string ChatDomain { get; set; } = "chat.orv.local";

    /// <summary>Most private messages kept while a history synchronisation runs.</summary>
    public static int MaxSyncBuffer { get; set; } = 10000;
}
