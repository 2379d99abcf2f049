/*
 * Sends the chat service's requests for mute state, the stranger switch, likes, pinned notices and
 * new-message counts, and turns each JSON reply into a game callback or a Reply. The callback
 * methods go through Request and answer on Handler or on the delegate the caller gave; the Async
 * ones go through RequestAsync and build a Reply from the same envelope. Mute state and pinned
 * notices use one method both as reply handler and as entry point for a frame handed in directly.
 * Where a dbid arrives as text, TryDbid checks it before anything is sent.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>Mute state, the stranger switch, likes, pinned notices and new-message counts.</summary>
internal static partial class ChatImplement
{
    private const string UnknownError = "unknown error.";

    /// <summary>
    /// The reply is handled by NotifyMuteStateChanged itself, so an asked-for state and a notified
    /// one reach Handler in the same form.
    /// </summary>
    public static void QueryMuteState() => Request(WsChatMessageType.GetMuteStatus, "", NotifyMuteStateChanged);

    public static void NotifyMuteStateChanged(string? frame)
    {
        // A null frame is read as the JSON literal null, which gives no envelope and so takes the
        // branch without a result.
        var envelope = WsChatMessage<WsMuteStatusResult>.FromJson(frame ?? "null");
        bool muted = false;
        long start = 0, end = 0;
        if (envelope?.Result is { } result)
        {
            muted = result.IsMute;
            start = GlobalUtil.StrToInt64(result.StartTime, 0);
            end = GlobalUtil.StrToInt64(result.EndTime, 0);
        }
        else
        {
            LogUtil.I?.Log("ChatImpl MuteState result is null, args=" + frame);
        }
        // Called even without a result, then with false, 0, 0: the game sees an unreadable reply
        // as not muted.
        Handler?.OnMuteStateCallBack(muted, start, end);
    }

    public static void GetStrangerSwitch()
    {
        LogUtil.I?.Log("GetStrangerSwitch start");
        Request(WsChatMessageType.GetStrangerSwitch, new WsStrangerSwitchMessage(), frame =>
        {
            var envelope = WsChatMessage<WsStrangerSwitchResult>.FromJson(frame);
            // Three outcomes: an unreadable reply fails with UnknownError, a success without a
            // result counts as switched off, and a refusal carries the service's own text if it
            // has one.
            if (envelope == null) Handler?.OnGetStrangerSwitchCallBack(false, false, UnknownError);
            else if (envelope.Success) Handler?.OnGetStrangerSwitchCallBack(true, envelope.Result?.StrangerSwitch ?? false, "");
            else Handler?.OnGetStrangerSwitchCallBack(false, false, envelope.ErrorMsg ?? UnknownError);
        });
        LogUtil.I?.Log("GetStrangerSwitch end");
    }

    public static void SetStrangerSwitch(bool isOn)
    {
        LogUtil.I?.Log("SetStrangerSwitch start");
        Request(WsChatMessageType.SetStrangerSwitch, new WsStrangerSwitchMessage { Value = isOn }, frame =>
        {
            var envelope = WsChatMessage<string>.FromJson(frame);
            // The isOn reported is the value that was asked for, on failure too, so only the first
            // argument tells whether the service accepted it.
            if (envelope == null) Handler?.OnSetStrangerSwitchCallBack(false, isOn, UnknownError);
            else if (envelope.Success) Handler?.OnSetStrangerSwitchCallBack(true, isOn, "");
            else Handler?.OnSetStrangerSwitchCallBack(false, isOn, envelope.ErrorMsg ?? UnknownError);
        });
        LogUtil.I?.Log("SetStrangerSwitch end");
    }

    public static Task<Reply<StrangerSwitchData>> GetStrangerSwitchAsync() =>
        RequestAsync(WsChatMessageType.GetStrangerSwitch, new WsStrangerSwitchMessage(), frame =>
        {
            var envelope = WsChatMessage<WsStrangerSwitchResult>.FromJson(frame);
            bool ok = envelope != null && envelope.Success;
            // The test of ok comes first and guards the access to envelope. Unlike the callback
            // version, message stays null when the service gives no text.
            var data = new StrangerSwitchData { success = ok, isOn = ok && (envelope!.Result?.StrangerSwitch ?? false), message = envelope?.ErrorMsg };
            // The first argument is true even when the service refused; the refusal shows in the
            // code and in data.success.
            return new Reply<StrangerSwitchData>(true, ok ? OrvCodes.Success : OrvCodes.Failure, envelope?.ErrorMsg).SetData(data);
        });

    public static Task<Reply<StrangerSwitchData>> SetStrangerSwitchAsync(bool isOn) =>
        RequestAsync(WsChatMessageType.SetStrangerSwitch, new WsStrangerSwitchMessage { Value = isOn }, frame =>
        {
            var envelope = WsChatMessage<string>.FromJson(frame);
            bool ok = envelope != null && envelope.Success;
            var data = new StrangerSwitchData { success = ok, isOn = isOn, message = envelope?.ErrorMsg };
            return new Reply<StrangerSwitchData>(true, ok ? OrvCodes.Success : OrvCodes.Failure, envelope?.ErrorMsg).SetData(data);
        });

    /// <summary>A dbid that is not a decimal 64-bit number; checked before any handler is registered.</summary>
    public const string DbidInvalid = "dbid invalid";

    /// <summary>
    /// Null is accepted and gives 0, while an empty text is refused. A leading sign is allowed, but
    /// spaces, separators and values beyond 64 bits are not: "-5" gives -5, "1,000" and " 5" fail.
    /// </summary>
    private static bool TryDbid(string? dbid, out long value)
    {
        // Needed for a null dbid, where the parse that would otherwise assign value is skipped.
        value = 0;
        return dbid == null || long.TryParse(dbid, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static WsLikeOrUnlikeMessage LikeRequest(string? with, long dbid, bool isLike) => new() { Jid = with, Type = isLike ? "like" : "unlike", Dbid = dbid };

    public static void SetMessageLikeOrUnlike(string? with, string? dbid, bool isLike, ChatCallbacks.SetMessageLikeOrUnlikeCallBack? callBack)
    {
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "ChatImpl setMessageAction with={0}, dbid={1}, isLike={2}", with, dbid, isLike));
        if (!TryDbid(dbid, out long id))
        {
            LogUtil.I?.LogWarning(DbidInvalid);
            // Answered before the method returns, with the caller's text unchanged; no request
            // goes out.
            callBack?.Invoke(dbid, false, DbidInvalid);
            return;
        }
        Request(WsChatMessageType.SetLikeOrUnlike, LikeRequest(with, id, isLike), frame =>
        {
            if (callBack == null) return;
            var envelope = WsChatMessage<WsLikeOrUnlikeResult>.FromJson(frame);
            // The dbid handed back is the one in the service's result, not the caller's, so it is
            // null when the reply has no result, even if Success is set.
            if (envelope == null) callBack(null, false, "");
            else callBack(envelope.Result?.Dbid.ToString(CultureInfo.InvariantCulture), envelope.Success, envelope.ErrorMsg ?? "");
        });
    }

    public static Task<Reply<MessageLikeResult>> SetMessageLikeOrUnlikeAsync(string? with, string? dbid, bool isLike)
    {
        if (!TryDbid(dbid, out long id))
        {
            LogUtil.I?.LogWarning(DbidInvalid);
            // False as first argument marks a call refused here before sending; once a reply has
            // arrived it is true, whatever the service decided.
            return Task.FromResult(new Reply<MessageLikeResult>(false, CodeArgsInvalid, DbidInvalid));
        }
        return RequestAsync(WsChatMessageType.SetLikeOrUnlike, LikeRequest(with, id, isLike), frame =>
        {
            var envelope = WsChatMessage<WsLikeOrUnlikeResult>.FromJson(frame);
            // An unreadable reply still carries a data object, with success false and no dbid, so
            // the caller need not test the data for null.
            if (envelope == null) return new Reply<MessageLikeResult>(true, OrvCodes.Failure, null).SetData(new MessageLikeResult());
            var data = new MessageLikeResult { dbid = envelope.Result?.Dbid.ToString(CultureInfo.InvariantCulture), success = envelope.Success, errMsg = envelope.ErrorMsg };
            return new Reply<MessageLikeResult>(true, envelope.Success ? OrvCodes.Success : OrvCodes.Failure, envelope.ErrorMsg).SetData(data);
        });
    }

    public static void NotifyLikeOrUnlikeChanged(string? frame)
    {
        var envelope = WsChatMessage<WsLikeOrUnlikeChangedResult>.FromJson(frame ?? "null");
        if (envelope?.Result is { } result)
        {
            Handler?.OnMessageLikeChangedCallBack(result.Dbid.ToString(CultureInfo.InvariantCulture), result.LikeNum, result.UnlikeNum);
            return;
        }
        LogUtil.I?.Log("ChatImpl LikeOrUnlikeChanged result is null, args=" + frame);
        // An empty dbid with zero counts means the frame had no result, not that a message lost
        // its likes.
        Handler?.OnMessageLikeChangedCallBack("", 0, 0);
    }

    public static void GetStickyAnnouncementMessage(string? with)
    {
        LogUtil.I?.Log("GetStickyAnnouncementMessage start. with = " + with);
        Request(WsChatMessageType.StickyAnnouncement, new WsStickyAnnouncementMessage { MucJid = with }, OnReceiveAnnouncementChanged);
        LogUtil.I?.Log("GetStickyAnnouncementMessage end");
    }

    /// <summary>
    /// Handler is called only when there is a notice to show; a room without one just leaves a log
    /// line. Exceptions, including those thrown by the game's handler, end in the catch below.
    /// </summary>
    public static void OnReceiveAnnouncementChanged(string? frame)
    {
        try
        {
            LogUtil.I?.Log("WsChatManager OnReceiveAnnouncementChanged");
            var envelope = WsChatMessage<WsStickyAnnouncementResult>.FromJson(frame ?? "null");
            var list = ParseStickyAnnouncementMessages(envelope);
            if (list == null)
            {
                LogUtil.I?.Log("WsChatManager OnReceiveAnnouncementChanged announceMsgs is null,json is " + frame);
                return;
            }
            // The null-forgiving access holds because a non-null list is only returned when the
            // envelope and its Result exist.
            Handler?.OnStickyAnnouncementMessage(envelope!.Result!.RoomId, list, true, "");
        }
        catch (System.Exception e)
        {
            LogUtil.I?.Log("WsChatManager OnReceiveAnnouncementChanged Exception " + e.Message);
        }
    }

    /// <summary>
    /// Returns either null or a list of exactly one notice, never an empty list. The envelope's
    /// Success is not consulted, so callers that need it test it themselves.
    /// </summary>
    public static List<StickyAnnounceMsg>? ParseStickyAnnouncementMessages(WsChatMessage<WsStickyAnnouncementResult>? envelope)
    {
        var result = envelope?.Result;
        if (result == null)
        {
            LogUtil.I?.Log("WsChatManager ParseStickyAnnouncementMessages fail, rawMsg or rawMsg.Result is null");
            return null;
        }
        var content = result.Content;
        if (!result.Exist || content == null || string.IsNullOrEmpty(content.Body))
        {
            LogUtil.I?.Log("WsChatManager ParseStickyAnnouncementMessages fail, result:" + result);
            return null;
        }
        return new List<StickyAnnounceMsg>
        {
            new()
            {
                // The notice is shaped like a message from the room to the current player, whose
                // address is built as user@domain when the reply is parsed. Body is JSON held as
                // text inside the reply, hence the second deserialisation.
                From = result.RoomId,
                To = Core.GetUserName() + "@" + Core.GetDomain(),
                Type = result.Type,
                Content = new StickyAnnounceContent
                {
                    PayloadBody = ChatJson.Deserialize<Payload>(content.Body),
                    Dbid = content.Dbid,
                    MessageSpeaker = content.MessageSpeaker,
                    Timestamp = content.Timestamp,
                    Like = content.LikeNum,
                    Unlike = content.UnlikeNum,
                },
            },
        };
    }

    public static Task<Reply<StickyAnnounceData>> GetStickyAnnouncementMessageAsync(string? with) =>
        RequestAsync(WsChatMessageType.StickyAnnouncement, new WsStickyAnnouncementMessage { MucJid = with }, frame =>
        {
            var envelope = WsChatMessage<WsStickyAnnouncementResult>.FromJson(frame);
            var list = ParseStickyAnnouncementMessages(envelope);
            // The code follows the envelope alone: a successful reply for a room without a notice
            // gives Success with messages null.
            int code = envelope != null && envelope.Success ? OrvCodes.Success : OrvCodes.Failure;
            return new Reply<StickyAnnounceData>(true, code, envelope?.ErrorMsg).SetData(new StickyAnnounceData { jid = with, messages = list });
        });

    public static Task<Reply<SessionNewMsgInfo>> GetNewChatMsgCountAsync(string? jid, string? dbid)
    {
        if (!TryDbid(dbid, out long id))
        {
            LogUtil.I?.LogWarning(DbidInvalid);
            return Task.FromResult(new Reply<SessionNewMsgInfo>(false, CodeArgsInvalid, DbidInvalid));
        }
        return RequestAsync(WsChatMessageType.NewChatCount, new WsNewChatCountMessage { Jid = jid, Dbid = id }, frame =>
        {
            var envelope = WsChatMessage<WsNewChatCountResult>.FromJson(frame);
            // -1 stands for a reply without a result, since 0 is a valid count: a Count of 0 gives
            // Success, a missing result gives Failure with Count -1.
            long count = envelope?.Result?.Count ?? -1;
            var info = new SessionNewMsgInfo { Jid = jid, Count = count, NewestDbId = null };
            return new Reply<SessionNewMsgInfo>(true, count >= 0 ? OrvCodes.Success : OrvCodes.Failure, envelope?.ErrorMsg).SetData(info);
        });
    }
}
