using System;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>Forwards transport reports to the engine unchanged; a failure is logged and that report counts as handled.</summary>
public sealed class ChatCoreListener : IChatCoreListener
{
    public void OnLoginSuccess(bool autoReconnect, ConnectionMgr.ReconnectType type) => Guard(() => ChatImplement.OnLoginSuccess(autoReconnect, type));

    public void OnLoginFail(bool autoReconnect, ConnectionMgr.ReconnectType type) => Guard(() => ChatImplement.OnLoginFail(autoReconnect, type));

    public void onMessageReceived(string message) => Guard(() => ChatImplement.OnReceiveStanza(message));

    private static void Guard(Action report)
    {
        try { report(); }
        catch (Exception e) { LogUtil.I?.LogError("ChatCoreListener report failed: " + e.Message); }
    }
}
