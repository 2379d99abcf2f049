namespace ORV.Chat;

/// <summary>The two chat handler references: the relay every engine part calls, and the game's handler.</summary>
public static class GlobalValues
{
    public static IChatClientHandler chatClientHandler = InternalChatHandler.I;
    public static IChatClientHandler? externalChatHandler;
}
