/*
 * Gives the game static entry points for mail and passes each call to the run's shared mail
 * client. Many methods first ask Opened whether the mail service is on; when it is off, most of
 * these report ServiceClosed through the callback and stop before the client is reached. Others go
 * straight to the client without that check. Along the way the methods adapt arguments: callbacks
 * are wrapped by Relay, id text is split into numbers, and a composed mail is turned into JSON.
 * The sharing and flag calls also catch what the client throws before it returns.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using ORV.Utils;

namespace ORV;

/// <summary>The game's mail API. It keeps nothing: every call goes to <see cref="SDKMailImplement.SharedManager"/>.</summary>
public static class SDKMail
{
    public delegate void SDKMailCallBack(bool success, string? message, Dictionary<string, object?>? data);
    /// <summary>
    /// Contravariant in T, so a handler written for a base type can be passed where a more derived
    /// payload is delivered.
    /// </summary>
    public delegate void SDKMailCallBack<in T>(bool success, int errorCode, string? errMsg, T data);

    /// <summary>
    /// Used both as the logged warning and as the callback's message. Being a public const, it is
    /// compiled into calling assemblies, which keep the old text until they are rebuilt.
    /// </summary>
    public const string ServiceClosed = "sdk mail service isn't opened";

    /// <summary>
    /// Looked up on each use because a restarted engine gets a new mail client; a stored reference
    /// would keep pointing at the one torn down with the old run.
    /// </summary>
    private static SDKMailImplement Client => SDKMailImplement.SharedManager;

    private static bool Opened()
    {
        // Read afresh on each call, so a change of the service status takes effect with the next
        // call.
        if (V3SDKManager.Instance.ServiceStatus.MailServiceOpened) return true;
        LogUtil.I?.LogWarning(ServiceClosed);
        return false;
    }

    private static bool Opened(SDKMailCallBack? callBack)
    {
        if (Opened()) return true;
        // The callback runs on the caller's thread, before the API method returns.
        callBack?.Invoke(false, ServiceClosed, null);
        return false;
    }

    /// <summary>
    /// The two delegate types have the same parameters, but C# does not convert one to the other,
    /// hence the lambda. It is never null itself: with a null callBack the client gets a delegate
    /// that does nothing.
    /// </summary>
    private static SDKMailImplement.SDKMailImplementCallBack Relay(SDKMailCallBack? callBack) => (s, m, d) => callBack?.Invoke(s, m, d);

    public static void Init(string? clientID, SDKMailCallBack? callBack, Dictionary<string, object?>? param, bool isNewClient,
        SDKMailImplement.SDKMailDataListCallBack? newMailCallBack, SDKMailImplement.SDKMailSyncBriefCompleteCallBack? mailSyncBriefCallback,
        OnOrvFinish<List<long>?>? mailDeleteCallback, SDKMailImplement.SDKMailDataListCallBack? mailStatusChangedCallback)
    {
        // With the service closed, only the warning is logged: no handler is passed on and
        // callBack is not invoked.
        if (!Opened()) return;
        Client.ClientID = clientID;
        // The id and the handlers are handed over before ServerInfo is called, so they are in
        // place when its answer reaches callBack.
        Client.Init(newMailCallBack, mailSyncBriefCallback, mailDeleteCallback, mailStatusChangedCallback);
        Client.ServerInfo(param, Relay(callBack));
    }

    /// <summary>
    /// Not tied to the service status, so the client can be shut down after the service has closed.
    /// </summary>
    public static void Deinit() => Client.DeInit();

    public static void GetBoxInfo(SDKMailCallBack<List<BoxInfo>?>? callBack) => Client.GetBoxInfo(callBack);

    public static void GetMailListNew(long startMailID, int numberOfPage, int boxID, SDKMailImplement.SDKMailDataListCallBack callBack) =>
        Client.GetMailListNew(startMailID, numberOfPage, boxID, callBack);

    public static void GetMailBriefList(long startMailID, int numberOfPage, int boxID, SDKMailImplement.SDKMailBriefListCallBack? callBack) =>
        Client.GetMailListNew(startMailID, numberOfPage, boxID, (s, m, list) =>
            callBack?.Invoke(s, m, list?.Select(r => r == null ? null : new MailBrief(r)).ToList()));

    public static void GetMailContent(long mailId, SDKMailImplement.SDKMailDataCallBack callBack) => Client.GetMailContent(mailId, callBack);

    public static void DeleteMail(string? gidList, string? nmidList, SDKMailCallBack? callBack, bool deleteRelation, Dictionary<string, object?>? param)
    {
        if (!Opened(callBack)) return;
        var ids = new List<long>();
        // Pieces that do not parse are left out: "7,x,9" gives 7 and 9, and spaces around a number
        // are accepted. A null text gives no ids, and the call still goes on with gidList.
        foreach (var piece in (nmidList ?? "").Split(','))
            if (long.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out long id)) ids.Add(id);
        DeleteMails(gidList, ids, param, callBack, deleteRelation);
    }

    /// <summary>
    /// Makes no service check of its own; DeleteMail has done it by the time it gets here. A null
    /// mailIDs is passed on as null.
    /// </summary>
    public static void DeleteMails(string? gidList, List<long>? mailIDs, Dictionary<string, object?>? param, SDKMailCallBack? callBack, bool deleteRelation) =>
        Client.DeleteMails(gidList, mailIDs, param, Relay(callBack), deleteRelation, 0, null);

    public static void DeleteBoxMail(string? boxID, bool reserveUnreadOrAttachmentUnfetched, SDKMailCallBack? callBack, Dictionary<string, object?>? param)
    {
        if (Opened(callBack)) Client.DeleteBoxMail(boxID, reserveUnreadOrAttachmentUnfetched, param, Relay(callBack));
    }

    public static void ReadMail(string? mailID, SDKMailCallBack? callBack, bool markRead, Dictionary<string, object?>? param)
    {
        if (Opened(callBack)) Client.ReadMail(mailID, param, Relay(callBack), markRead);
    }

    public static void ReadMails(string? mailIds, SDKMailCallBack? callBack, Dictionary<string, object?>? param) =>
        ReadMails(mailIds == null ? null : MailText.SplitIds(mailIds), callBack, param, false);

    public static void ReadMails(List<long>? mailIds, SDKMailCallBack? callBack, Dictionary<string, object?>? param, bool skipHasRead) =>
        Client.ReadMails(mailIds, param, Relay(callBack), 0, null, true);

    public static void CollectionMail(string? mailIDs, string? boxID, SDKMailCallBack? callBack, Dictionary<string, object?>? param)
    {
        // Collecting is a move to boxID: the same client call as MoveMail, with 0 where that
        // passes resetExpireTime.
        if (Opened(callBack)) Client.MoveMail(mailIDs, boxID, param, Relay(callBack), 0);
    }

    public static void SendMail(string? payload, SDKMailCallBack? callBack, Dictionary<string, object?>? param)
    {
        if (Opened(callBack)) Client.SendMail(payload, param, Relay(callBack));
    }

    public static void SendMail(MailStruct payload, SDKMailCallBack? callBack, Dictionary<string, object?>? param)
    {
        // Checked first so that no JSON is built while the service is closed. The text overload
        // checks again, but a closed service is still reported only once, as this return ends the
        // call.
        if (!Opened(callBack)) return;
        SendMail(ComposePayload(payload), callBack, param);
    }

    public static void MoveMail(string? mailIDList, string? boxID, SDKMailCallBack? callBack, Dictionary<string, object?>? param, ulong resetExpireTime)
    {
        if (Opened(callBack)) Client.MoveMail(mailIDList, boxID, param, Relay(callBack), resetExpireTime);
    }

    public static void CopyMail(string? fromGameId, string? fromActualType, string? fromActualId, SDKMailCallBack? callBack, Dictionary<string, object?>? param)
    {
        if (Opened(callBack)) Client.CopyMail(fromGameId, fromActualType, fromActualId, 0, param, Relay(callBack));
    }

    public static void GetShareMails(List<long>? mailIds, OnOrvFinish<List<MailData>?>? callback)
    {
        // Catches only what is thrown before the client call returns; a failure in later work does
        // not pass through here. The two methods after this one work the same way.
        try { Client.GetShareMails(mailIds, callback); }
        catch (Exception e) { Report(callback, "Exception get share mails.e=", e); }
    }

    public static void ShareMails(List<long>? mailIds, OnOrvFinish<List<long>?>? callback)
    {
        try { Client.ShareMails(mailIds, callback); }
        catch (Exception e) { Report(callback, "Exception share mails.e=", e); }
    }

    public static void UnShareMails(List<long>? mailIds, OnOrvFinish<List<long>?>? callback)
    {
        try { Client.UnShareMails(mailIds, callback); }
        catch (Exception e) { Report(callback, "Exception UnShare mails.e=", e); }
    }

    public static void SetCustomFlags(List<long>? mailIds, int flag, SDKMailCallBack? callBack)
    {
        if (!Opened(callBack)) return;
        // Here callBack goes to the client unwrapped, so it may arrive there as null. An exception
        // is only logged; this method does not report it to callBack. CopyMailWithFlags does the
        // same.
        try { Client.SetCustomFlags(mailIds, flag, callBack); }
        catch (Exception e) { LogUtil.I?.Log(Format("Mail:SetCustomFlags exception ={0}", e)); }
    }

    public static void CopyMailWithFlags(long nmid, int boxId, int flag, long resetExpireAfterSeconds, SDKMailCallBack? callBack)
    {
        if (!Opened(callBack)) return;
        try { Client.CopyMailWithFlags(nmid, boxId, flag, resetExpireAfterSeconds, callBack); }
        catch (Exception e) { LogUtil.I?.Log(Format("Mail:CopyMailWithFlags exception ={0}", e)); }
    }

    public static void GetMailsByFlag(int flag, SDKMailImplement.SDKMailDataListCallBack? callBack)
    {
        // Checked by hand because this callback has another delegate type than the one Opened
        // accepts.
        if (!Opened()) { callBack?.Invoke(false, ServiceClosed, null); return; }
        try { Client.GetMailsByFlag(flag, callBack); }
        catch (Exception e) { LogUtil.I?.Log(Format("Mail:GetMailsByFlag exception ={0}", e)); }
    }

    /// <summary>The JSON text the server expects as the payload of a composed mail.</summary>
    internal static string ComposePayload(MailStruct payload)
    {
        var receivers = new List<object?>();
        // A default MailStruct has a null list, which becomes an empty "receivers" array.
        foreach (var r in payload.receivrInfoList ?? new List<MailUserInfo>()) receivers.Add(User(r));
        // This is the namespace's own MailBase for composed mails, not the MailBase nested in
        // MailData.
        var b = payload.mailInfo.Base;
        var head = new Dictionary<string, object?> { ["from"] = b.Header.From, ["to"] = b.Header.To, ["subject"] = b.Header.Subject };
        var baseMap = new Dictionary<string, object?>
        {
            ["head"] = head, ["mid"] = b.Mid, ["flags"] = b.Flags, ["type"] = b.Type, ["box_id"] = b.BoxID,
            ["group_id"] = b.GroupID, ["relation_id"] = b.Relation, ["create_time"] = b.CreateTime,
        };
        var info = payload.mailInfo;
        // The JSON keys differ from the field names: Title goes out as "brief" and Attachments as
        // "attr". Unset texts keep their key, with a null value.
        var mail = new Dictionary<string, object?>
        {
            ["base"] = baseMap, ["brief"] = info.Title, ["body"] = info.Body, ["attr"] = info.Attachments,
            ["extdata"] = info.ExtensionData, ["expire"] = info.Expire, ["nlp_message"] = info.NlpMessage,
        };
        return MiniJSON.Serialize(new Dictionary<string, object?> { ["receivers"] = receivers, ["mail"] = mail, ["sender"] = User(payload.senderInfo) });
    }

    private static Dictionary<string, object?> User(MailUserInfo u) => new()
    {
        ["id"] = u.userID, ["type"] = u.userType, ["gameid"] = u.gameID, ["to"] = u.toUserName,
        ["biuserid"] = u.BIUserID, ["notify_address"] = u.NotifyAddress,
    };

    private static void Report<T>(OnOrvFinish<T?>? callback, string prefix, Exception e) where T : class
    {
        // The log gets the whole exception with its stack trace, the callback only the message,
        // along with CodeException and null data. The class constraint on T is what allows that
        // null.
        LogUtil.I?.Log(prefix + e);
        callback?.Invoke(false, SDKMailImplement.CodeException, prefix + e.Message, null);
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
