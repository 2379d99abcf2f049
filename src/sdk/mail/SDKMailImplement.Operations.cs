/*
 * Turns mail operations asked for by the game into cache queries and server requests. Box and list
 * queries answer from MailCacheManager, and GetBoxInfo and GetMailListNew refuse until the first
 * brief sync is complete. Requests that change mails go to the server first; where such a method
 * also edits the cache, it does so in the reply, after the success check and before the caller's
 * callback. DeleteMails and ReadMails split long id lists into pages by calling themselves from
 * the reply to the page before.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace ORV;

public sealed partial class SDKMailImplement
{
    public void ServerInfo(Dictionary<string, object?>? param, SDKMailImplementCallBack? cb) =>
        Get("/info", param, (s, m, map) => cb?.Invoke(RuleA(s, map), m, map));

    public void GetMailBoxGroupList(Dictionary<string, object?>? param, SDKMailImplementCallBack? cb) =>
        Get("/mail/group/list", param, (s, m, map) => cb?.Invoke(RuleA(s, map), m, map));

    /// <summary>
    /// Needs both flags: _isInit is set at the end of Init, _isGetBriefComplete when the briefs of
    /// the first sync are done. Until then the callback gets code -1 and null, and the cache is not
    /// read.
    /// </summary>
    public void GetBoxInfo(SDKMail.SDKMailCallBack<List<BoxInfo>?>? cb)
    {
        if (!_isInit)
        {
            LogError("邮件SDK必须先初始化才能调用 `SDKMail.GetBoxInfo` 方法");
            cb?.Invoke(false, -1, "`SDKMail.GetBoxInfo` call method while must init first", null);
            return;
        }
        if (!_isGetBriefComplete)
        {
            const string text = "`SDKMail.GetBoxInfo` method must wait sync mail brief complete";
            LogError(text);
            cb?.Invoke(false, -1, text, null);
            return;
        }
        cb?.Invoke(true, 0, "success", MailCacheManager.GetBoxInfo());
    }

    /// <summary>
    /// A refused call hands over an empty list, not null as GetBoxInfo does. cb is required here.
    /// </summary>
    public void GetMailListNew(long startMailID, int numberOfPage, int boxID, SDKMailDataListCallBack cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (!_isGetBriefComplete)
        {
            LogError("`SDKMail.GetMailListNew` method must wait sync mail brief complete");
            cb(false, "GetMailListNew Failed,Get Brief Not Complete.", new List<MailData>());
            return;
        }
        if (numberOfPage <= 0)
        {
            LogError("`SDKMail.GetMailListNew` numberOfPage must > 0 ," + numberOfPage);
            cb(false, "GetMailListNew Failed,numberOfPage must > 0.", new List<MailData>());
            return;
        }
        cb(true, "success", MailCacheManager.LoadMails(boxID, startMailID, numberOfPage));
    }

    /// <summary>
    /// Zero is an accepted flag. The callback has no code parameter, so CodeInvalidArgs is put into
    /// the message text.
    /// </summary>
    public void GetMailsByFlag(int flag, SDKMailDataListCallBack? cb)
    {
        if (flag < 0)
        {
            Log(Format("Mail:GetMailsByFlag failed, flag must >= 0 {0}", flag));
            cb?.Invoke(false, Format("Mail:GetMailsByFlag failed, flag must >= 0, code:{0}", CodeInvalidArgs), null);
            return;
        }
        List<MailData>? mails;
        try
        {
            mails = MailCacheManager.GetMailsByFlag(flag);
        }
        catch (Exception e)
        {
            Log(Format("Mail:GetMailsByFlag failed, failed {0}", e));
            cb?.Invoke(false, "Mail:GetMailsByFlag failed " + e.Message, null);
            return;
        }
        // Stands outside the try, so an exception thrown by the caller's own callback is not
        // mistaken for a cache failure and answered with a second callback.
        cb?.Invoke(true, "success", mails);
    }

    /// <summary>The body of a cached mail: from the cache when held, else one request per content id at a time.</summary>
    public void GetMailContent(long mailId, SDKMailDataCallBack cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        // Loading needs the box, so that is looked up first. A mail the cache does not hold ends
        // without a request, because the content id the server needs is read from the cached
        // record.
        int box = MailCacheManager.GetBoxID(mailId);
        var record = MailCacheManager.LoadMailsPublic(new List<long> { mailId }, box).FirstOrDefault();
        if (record == null) { cb(false, Format("Get mail content is failed.mail local data not found,mailid: {0}", mailId), null); return; }
        if (!string.IsNullOrEmpty(record.Body)) { cb(true, "success", record); return; }
        long contentId = record.MailContentId;
        // TryAdd claims the content id in one atomic step. A second call made while the request is
        // open fails at once instead of queueing, also for another mail that has the same content
        // id.
        if (!_contentIdDictionary.TryAdd(contentId, true)) { cb(false, "Get mail content is failed.last http request not finish.", null); return; }
        try
        {
            Get("/mail/content", With(null, ("nmid", record.MailId), ("mail_content_id", contentId)), (success, message, map) =>
            {
                try
                {
                    string error = MiniJSON.SafeGetString(map, ErrorMessageKey);
                    // A failed transport is tested first and keeps its own message. Next comes an
                    // error text inside an answer that did arrive; only a reply without one fills
                    // the record.
                    if (!success) cb(false, message, null);
                    else if (string.IsNullOrWhiteSpace(error))
                    {
                        record.Body = MiniJSON.SafeGetString(map, "body");
                        record.Attachment = MiniJSON.SafeGetString(map, "attr");
                        record.Extdata = MiniJSON.SafeGetString(map, "extdata");
                        cb(true, "success", record);
                        MailCacheManager.SaveMail(record);
                    }
                    else cb(false, error, null);
                }
                finally
                {
                    // Frees the id however the reply ends, even if cb throws; otherwise this
                    // content could not be requested again.
                    _contentIdDictionary.TryRemove(contentId, out _);
                }
            });
        }
        catch
        {
            // Covers a throw from Get before the reply callback could run, when the inner finally
            // has no chance to free the id.
            _contentIdDictionary.TryRemove(contentId, out _);
            throw;
        }
    }

    /// <summary>
    /// Deletes at most PageSize ids per request, one request after another, handing the ids
    /// collected so far along in result. With 250 ids and a page of 100, startIndex goes 0, 100,
    /// 200 and the last page holds 50. mailIds is read again for each page, so the caller must
    /// leave it unchanged until cb runs.
    /// </summary>
    public void DeleteMails(string? gidList, List<long>? mailIds, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, bool deleteRelation, int startIndex, List<object?>? result)
    {
        if (mailIds == null || mailIds.Count == 0)
        {
            Log("MailImpl Fail delete mails while ids empty.");
            cb?.Invoke(false, "Mail ids empty.mailsCount = " + (mailIds == null ? -1 : 0), null);
            return;
        }
        if (startIndex < 0) startIndex = 0;
        int page = Math.Min(mailIds.Count - startIndex, PageSize);
        var pageIds = mailIds.GetRange(startIndex, page);
        DeleteMailsDirectly(gidList, pageIds, param, (success, message, map) =>
        {
            if (success)
            {
                // This page's ids come from the reply's id_list. A missing or empty one adds
                // nothing, so result can still be null at the end.
                if (map != null && map.TryGetValue("id_list", out var v) && v is List<object?> { Count: > 0 } got) (result ??= new List<object?>()).AddRange(got);
                int next = startIndex + page;
                if (next < mailIds.Count) { DeleteMails(gidList, mailIds, param, cb, deleteRelation, next, result); return; }
            }
            var final = map ?? new Dictionary<string, object?>(StringComparer.Ordinal);
            // The last reply serves as the final answer, with its id_list replaced by the ids of
            // all pages. After a failed page no further one is sent, and cb gets false together
            // with the ids gathered before it.
            final["id_list"] = result;
            cb?.Invoke(success, message, final);
        }, deleteRelation);
    }

    public void DeleteMailsDirectly(string? gidList, List<long>? mailIDs, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, bool deleteRelation)
    {
        if (mailIDs == null || mailIDs.Count == 0)
        {
            Log("Fail delete mails while total empty.");
            cb?.Invoke(false, "Fail delete mails while total empty.", null);
            return;
        }
        Log("MailImpl DeleteMailsDirectly totalCount:" + mailIDs.Count);
        // A copy, because the cache is changed only when the reply arrives: the ids removed then
        // are those that were sent, even if the caller has altered its list meanwhile.
        var ids = new List<long>(mailIDs);
        Delete("/mail", With(param, ("del_relation", Lower(deleteRelation)), ("gid_list", gidList ?? ""), ("nmid_list", MailText.JoinIds(ids))), (s, m, map) =>
        {
            bool ok = RuleA(s, map);
            if (ok) MailCacheManager.RemoveMail(ids);
            cb?.Invoke(ok, m, map);
        });
    }

    public void DeleteBoxMail(string? boxID, bool reserveUnreadOrAttachmentUnfetched, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb)
    {
        Delete("/mail/box", With(param, ("box_id", boxID ?? ""), ("reserve_unread_or_attachment_unfetched", reserveUnreadOrAttachmentUnfetched)), (s, m, map) =>
        {
            bool ok = RuleA(s, map);
            if (ok) MailCacheManager.RemoveMailWithBoxId(MailText.Int32(boxID));
            cb?.Invoke(ok, m, map);
        });
    }

    /// <summary>Marks a mail read on the server; the cached read flag follows what was asked (markRead), as the server has it.</summary>
    public void ReadMail(string? mailID, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, bool markRead)
    {
        Put("/mail/read", With(param, ("nmid", mailID ?? ""), ("mark_read", Lower(markRead))), (s, m, map) =>
        {
            bool ok = RuleA(s, map);
            if (ok && markRead) MailCacheManager.UpdateIsRead(new List<long> { MailText.Int64(mailID) }, true);
            cb?.Invoke(ok, m, map);
        });
    }

    /// <summary>
    /// Pages are chained as in DeleteMails, but id_list is built differently: it holds the ids sent
    /// in accepted pages, not ids read from the replies. If the second of three pages fails, cb
    /// gets false and id_list holds the first page's ids.
    /// </summary>
    public void ReadMails(List<long>? mailIds, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, int startIndex, List<long>? result, bool skipHasRead)
    {
        if (mailIds == null || mailIds.Count == 0)
        {
            Log("Fail read mails while ids empty.");
            cb?.Invoke(false, "Mail ids empty.", null);
            return;
        }
        if (startIndex < 0) startIndex = 0;
        int page = Math.Min(mailIds.Count - startIndex, PageSize);
        var pageIds = mailIds.GetRange(startIndex, page);
        ReadMailsDirectly(pageIds, param, (success, message, map) =>
        {
            if (success)
            {
                (result ??= new List<long>()).AddRange(pageIds);
                int next = startIndex + page;
                if (next < mailIds.Count) { ReadMails(mailIds, param, cb, next, result, skipHasRead); return; }
            }
            var final = map ?? new Dictionary<string, object?>(StringComparer.Ordinal);
            final["id_list"] = result;
            cb?.Invoke(success, message, final);
        });
    }

    public void ReadMailsDirectly(List<long>? mailIdList, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb)
    {
        // The joined text is both the request value and, split again in the reply, the list of ids
        // to mark in the cache, so later changes to mailIdList have no effect.
        string sent = mailIdList == null ? "" : MailText.JoinIds(mailIdList);
        Put("/mail/read/mark", With(param, ("nmid_list", sent)), (s, m, map) =>
        {
            bool ok = RuleA(s, map);
            if (ok) MailCacheManager.UpdateIsRead(MailText.SplitIds(sent), true);
            cb?.Invoke(ok, m, map);
        });
    }

    public void SendMail(string? payload, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb) =>
        Post("/new/mail", With(param, ("payload", payload ?? ""), ("bundle_id", Utils.CommonUtil.GetBundleId() ?? "")), (s, m, map) => cb?.Invoke(RuleA(s, map), m, map));

    public void MoveMail(string? mailIDList, string? boxID, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb, ulong resetExpireTime)
    {
        // The ids arrive as joined text; a lone "-1", with or without spaces around it, is
        // answered here and not sent.
        if (mailIDList != null && mailIDList.Trim() == "-1")
        {
            Log("SDKMailImplement MoveMail mailIDList is -1,do not send request to server.");
            cb?.Invoke(false, "mailIDList is -1,do not send request to server.", null);
            return;
        }
        Put("/mail/move", With(param, ("nmid_list", mailIDList ?? ""), ("box_id", boxID ?? ""), ("reset_expire_after_seconds", resetExpireTime)), (s, m, map) =>
        {
            string error = MiniJSON.SafeGetString(map, ErrorMessageKey);
            // Success needs a map and an empty error text, so a reply without a map fails even
            // when the transport succeeded.
            bool ok = s && map != null && error.Length == 0;
            if (ok)
            {
                var ids = MailText.SplitIds(mailIDList);
                // Used when the reply has no readable expired_at: the current time in milliseconds
                // plus the seconds asked for. A resetExpireTime of 3600 adds 3,600,000, while zero
                // gives 0 and not the current time.
                long fallback = resetExpireTime == 0 ? 0 : UnixMilliseconds() + (long)resetExpireTime * 1000;
                string expiredAt = MiniJSON.SafeGetString(map, "expired_at");
                // The server's own expiry wins if it parses as a whole number, so the cache
                // follows the server and not the local clock.
                long expiry = long.TryParse(expiredAt, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long e) ? e : fallback;
                Log(Format("MoveMail expireAtTime:{0} resetExpireTime:{1} defaultTime:{2}", expiry, resetExpireTime, fallback));
                MailCacheManager.MoveMail(ids, MailText.Int32(boxID), expiry);
            }
            else if (error.Length > 0) m = error;
            // After a refusal m holds the server's error text if there was one, else the
            // transport's message.
            cb?.Invoke(ok, m, map);
        });
    }

    /// <summary>
    /// NewMailToGroup calls this with timestamp 0 and no callback. The copies are not put into the
    /// cache here; the reply is only judged and passed on.
    /// </summary>
    public void CopyMail(string? fromGameId, string? fromActualType, string? fromActualId, long fromTimestamp, Dictionary<string, object?>? param, SDKMailImplementCallBack? cb) =>
        Put("/mail/copy", With(param, ("from_game_id", fromGameId ?? ""), ("from_actual_type", fromActualType ?? ""), ("from_actual_id", fromActualId ?? ""), ("from_timestamp", fromTimestamp)),
            (s, m, map) => cb?.Invoke(RuleA(s, map), m, map));

    private static long UnixMilliseconds() => new DateTimeOffset(Engine.Time.UtcNow).ToUnixTimeMilliseconds();
}
