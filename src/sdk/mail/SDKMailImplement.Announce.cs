/*
 * Receives the pushed events of the mail SDK and the chat login. Mail events are unpacked from a
 * loose argument array, and what they carry goes to the cache directly or through this class's
 * fetch and delete methods. Group mail becomes a copy request to the server. Membership and login
 * events enter chat rooms and maintain _groupList, which is read and replaced under mGroupGate.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using ORV.Chat;

namespace ORV;

public sealed partial class SDKMailImplement
{
    /// <summary>"NewMailToUser": briefs are saved at once, bare ids wait for the first sync and are fetched.</summary>
    public void NewMail(object?[]? args)
    {
        if (args == null || args.Length == 0 || args[0] is not Payload payload)
        {
            Log("New mail event received but INVALID. " + Format("objLength={0} isGetBriefComplete={1}", args?.Length ?? 0, _isGetBriefComplete));
            return;
        }
        var value = payload.mailAnnouncePayloadValue;
        int newCount = 0;
        if (value?.new_mails != null)
        {
            var entries = value.new_mails;
            newCount = entries.Count;
            var briefs = entries.Where(e => e.mail_brief_info != null).Select(e => (InnerBriefInfo?)e.mail_brief_info).ToList();
            var ids = entries.Where(e => e.mail_brief_info == null).Select(e => e.nmid).ToList();
            // Before the first sync completes this only starts a wait for the ids, so the briefs
            // in the next call can be saved ahead of them.
            NewMail(ids);
            NewMailWithBrief(briefs);
        }
        var lost = value?.lost_mails?.Select(e => e.nmid).ToList();
        DeleteLostMail(lost);
        Log(Format("New mail event received. newMailsCount={0}, ", newCount) + Format("lostIdsCount = {0} isGetBriefComplete = {1}", lost?.Count ?? 0, _isGetBriefComplete));
    }

    /// <summary>
    /// Reports the mails that UpdateFlags returns, not the notes as received, so an empty result
    /// raises no callback. Lost mails are deleted either way.
    /// </summary>
    public void MailStatusChange(object?[]? args)
    {
        Log("onMailStatusChanged");
        if (args == null || args.Length == 0 || args[0] is not Payload payload) return;
        var value = payload.mailAnnouncePayloadValue;
        var notes = value?.status_change_mails;
        Log(Format("data from server, count ={0}", notes?.Count ?? 0));
        var changed = MailCacheManager.UpdateFlags(notes);
        Log(Format("data from localCache, count ={0}", changed.Count));
        if (changed.Count > 0 && _onMailStatusChangedCallback != null)
        {
            foreach (var m in changed) Log("updated mail, from:" + m.Base?.Head?.From + ", subject:" + m.Base?.Head?.Subject);
            OnMain(() => _onMailStatusChangedCallback?.Invoke(true, "mailStatusChanged", changed));
        }
        DeleteLostMail(value?.lost_mails?.Select(e => e.nmid).ToList());
    }

    /// <summary>
    /// The first number is sent as the actual id and the second as the actual type: {7, 2} gives id
    /// "7" and type "2".
    /// </summary>
    public void NewMailToGroup(object?[]? args)
    {
        if (args == null || args.Length == 0) return;
        var a = args[0] as IList<long>;
        string actualId = a is { Count: >= 1 } ? a[0].ToString(CultureInfo.InvariantCulture) : "";
        string actualType = a is { Count: >= 2 } ? a[1].ToString(CultureInfo.InvariantCulture) : "";
        CopyMail(V3SDKManager.Instance.appInfo?.GameId, actualType, actualId, 0, null, null);
    }

    public void GroupMemberAdd(object?[]? args)
    {
        string? room = args is { Length: > 0 } && args[0] is Payload payload ? payload.mailAnnouncePayloadValue?.present_mail_group_jid : null;
        if (string.IsNullOrWhiteSpace(room))
        {
            Log("收到 V3SDKManager.V3EventType.GroupMemberAdd事件 转换出来的values == null");
            return;
        }
        // Until ChatOnLogin has its answer _groupList may be null; the room is then entered but
        // not recorded.
        lock (mGroupGate) _groupList?.List.Add(room);
        ChatClient.EnterRoom(room, "");
    }

    public void ChatOnLogin(object?[]? args)
    {
        Log("MailImpl ChatOnLogin");
        GetMailBoxGroupList(null, (success, message, map) =>
        {
            if (!success) return;
            var list = new MailGroupList(map);
            List<string> rooms;
            // Rooms are copied under the lock and entered after it, so EnterRoom does not block
            // GroupMemberAdd.
            lock (mGroupGate)
            {
                _groupList = list;
                rooms = new List<string>(list.List);
            }
            foreach (var room in rooms) ChatClient.EnterRoom(room, "");
        });
        // Stands outside the callback, so polling goes out even when the group list fails.
        PollingOfflineMails();
    }
}
