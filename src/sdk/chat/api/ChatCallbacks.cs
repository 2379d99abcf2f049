namespace ORV.Chat;

/// <summary>Callback types of the chat API.</summary>
public static class ChatCallbacks
{
    public delegate void SetMessageLikeOrUnlikeCallBack(string? dbid, bool success, string? error);
}
