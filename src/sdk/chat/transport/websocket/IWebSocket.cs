using System;

namespace ORV.WebSocket;

/// <summary>A WebSocket client whose events are raised on the main thread by a per-frame tick.</summary>
public interface IWebSocket
{
    void ConnectAsync(string? password);
    void CloseAsync();
    void SendAsync(byte[] data);
    void SendAsync(string text);
    string Address { get; }
    string[]? SubProtocols { get; }
    WebSocketState ReadyState { get; }
    string BinaryType { get; set; }
    event EventHandler<OpenEventArgs> OnOpen;
    event EventHandler<CloseEventArgs> OnClose;
    event EventHandler<ErrorEventArgs> OnError;
    event EventHandler<MessageEventArgs> OnMessage;
}
