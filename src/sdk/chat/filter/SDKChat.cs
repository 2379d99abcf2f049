using System.Collections.Generic;
using ORV;
using ORV.Utils;

namespace sdkorv.Runtime.Chat;

/// <summary>Asks the chat service's HTTP interface to check a text before the game shows or sends it.</summary>
public static class SDKChat
{
    public static void FilterText(string? content, string? set, OnOrvFinish<FilterWords?>? callback)
    {
        var parameters = new Dictionary<string, object?> { ["content"] = content ?? "", ["set"] = set ?? "" };
        SDKCore.ORVCharacterRequest(Names.ServerName.Chat, ApiName.FilterWordsContent, SDKCore.Method.Get, parameters, (success, message, body) =>
        {
            var map = CommonUtil.String2dict(body, null);
            var reply = Reply<FilterWords>.Parse(success, message, map, m => new FilterWords(m));
            callback?.Invoke(reply.Replied, reply.ErrorCode, reply.ErrorMsg, reply.Data);
        }, null);
    }
}
