namespace DevServer.Chat;

/// <summary>Decides whether a bearer token may open a chat connection or call the chat HTTP interface.</summary>
public interface IChatTokenCheck
{
    bool IsValid(string? token);
}
