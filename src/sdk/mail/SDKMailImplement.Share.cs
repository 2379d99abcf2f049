/*
 * Shares and unshares mails, sets custom flags and copies mails with flags through the server. The
 * public methods check their arguments first and answer bad ones without a request. Replies are
 * then judged in the callback, by RuleD for sharing and by RuleC for flags, which ask for
 * different signs of success. Cached share and flag values change only after that check passes,
 * before the caller's callback. Fetched shared mails are handed over without being stored.
 */
using System;
using System.Collections.Generic;

namespace ORV;

public sealed partial class SDKMailImplement
{
    /// <summary>
    /// This limit and the next are also spelled out in the refusal messages below, which must
    /// change with them.
    /// </summary>
    private const int ShareLimit = 50;
    private const int CustomFlagLimit = 20;

    /// <summary>
    /// The mere presence of the ErrorMessageCode key fails a reply, whatever its value, while a
    /// missing map passes.
    /// </summary>
    private static bool RuleD(bool success, Dictionary<string, object?>? map) => success && (map == null || !map.ContainsKey(ErrorMessageCode));

    private static string? ErrorText(Dictionary<string, object?>? map) =>
        map != null && map.TryGetValue(ErrorMessageKey, out var v) ? MiniJSON.ToText(v) : null;

    /// <summary>
    /// Accepts 1 to 50 ids: 50 pass, while null, an empty list and 51 do not.
    /// </summary>
    private static bool ShareCountOk(List<long>? ids) => ids != null && ids.Count >= 1 && ids.Count <= ShareLimit;

    public void GetShareMails(List<long>? mailIds, OnOrvFinish<List<MailData>?>? cb)
    {
        if (!ShareCountOk(mailIds))
        {
            Log(Format("Fail get share mails while empty or id's length exceeded limit 50? length={0}", mailIds?.Count ?? -1));
            cb?.Invoke(false, CodeInvalidArgs, "Get share args empty or id's length exceeded limit 50", null);
            return;
        }
        Get("/mail/share", new Dictionary<string, object?> { ["nmids"] = MailText.JoinIds(mailIds) }, (s, m, map) =>
        {
            if (RuleD(s, map))
            {
                // Stays null when the reply has no info list, whereas an empty one gives an empty
                // list. Both are reported as success.
                List<MailData>? records = null;
                if (map != null && map.TryGetValue("info", out var info) && info is List<object?> items)
                {
                    records = new List<MailData>();
                    // An element that is not an object still yields a record, built from an empty
                    // map, so records keep the count and order of info.
                    foreach (var item in items) records.Add(ParseShareInfoToMailData(item as Dictionary<string, object?> ?? new Dictionary<string, object?>()));
                }
                Log(Format("Succeed get share mails {0} {1}", m, records?.Count ?? -1));
                cb?.Invoke(true, OrvCodes.Success, m, records);
                return;
            }
            string? error = ErrorText(map);
            Log(Format("Error get share mails success={0} message={1} errorMsg={2} data={3}", s, m, error, map == null ? "" : MiniJSON.Serialize(map)));
            // s is the transport result, so a reply that the server refused arrives as true
            // together with OrvCodes.Failure. The code tells the outcome, not the flag; ShareMails
            // and UnShareMails answer the same way.
            cb?.Invoke(s, OrvCodes.Failure, "Error! message=" + m + " errorMsg=" + error, null);
        });
    }

    public void ShareMails(List<long>? mailIds, OnOrvFinish<List<long>?>? cb)
    {
        if (!ShareCountOk(mailIds))
        {
            Log(Format("Fail share mails while empty or id's length exceeded limit 50? length={0}", mailIds?.Count ?? -1));
            cb?.Invoke(false, CodeInvalidArgs, "Share args empty or id's length exceeded limit 50.", null);
            return;
        }
        Put("/mail/share", new Dictionary<string, object?> { ["nmids"] = MailText.JoinIds(mailIds) }, (s, m, map) =>
        {
            if (RuleD(s, map))
            {
                Log(Format("Succeed share mails {0} {1}", m, map?.Count ?? -1));
                // The caller's own list is used here and handed back, not a copy, so it must stay
                // unchanged until the callback has run.
                MailCacheManager.UpdateIsShared(mailIds, true);
                cb?.Invoke(true, OrvCodes.Success, m, mailIds);
                return;
            }
            string text = Format("Error share mails success={0} message={1} errorMsg={2}", s, m, ErrorText(map) + " data=" + (map == null ? "" : MiniJSON.Serialize(map)));
            Log(text);
            cb?.Invoke(s, OrvCodes.Failure, text, mailIds);
        });
    }

    public void UnShareMails(List<long>? mailIds, OnOrvFinish<List<long>?>? cb)
    {
        if (!ShareCountOk(mailIds))
        {
            Log(Format("Fail UnShare mails while empty or id's length exceeded limit 50? length={0}", mailIds?.Count ?? -1));
            cb?.Invoke(false, CodeInvalidArgs, "UnShare args empty or id's length exceeded limit 50.", null);
            return;
        }
        Delete("/mail/share", new Dictionary<string, object?> { ["nmids"] = MailText.JoinIds(mailIds) }, (s, m, map) =>
        {
            if (RuleD(s, map))
            {
                Log("Succeed UnShare mails " + m + " " + (map == null ? "" : MiniJSON.Serialize(map)));
                MailCacheManager.UpdateIsShared(mailIds, false);
                cb?.Invoke(true, OrvCodes.Success, m, mailIds);
                return;
            }
            string? error = ErrorText(map);
            Log(Format("Error UnShare mails success={0} message={1} errorMsg={2} data={3}", s, m, error, map == null ? "" : MiniJSON.Serialize(map)));
            cb?.Invoke(s, OrvCodes.Failure, Format("Error UnShare mails success={0} message={1} errorMsg={2}", s, m, error), mailIds);
        });
    }

    internal static MailData ParseShareInfoToMailData(Dictionary<string, object?> item) =>
        new(item) { Attachment = MiniJSON.SafeGetString(item, "attr"), Extdata = MiniJSON.SafeGetString(item, "extdata") };

    /// <summary>
    /// Stricter than RuleD: a map must be there and hold the text true under OrvHttpSuccessKey.
    /// Case is ignored, so True passes as well.
    /// </summary>
    private static bool RuleC(bool success, Dictionary<string, object?>? map) =>
        success && map != null && MiniJSON.SafeGetString(map, OrvHttpSuccessKey).ToLowerInvariant() == "true";

    /// <summary>
    /// The server's error text replaces the message only when the transport succeeded but RuleC
    /// refused the map. With success false or no map, the transport's message stays.
    /// </summary>
    private static string? RuleCMessage(bool success, string? message, Dictionary<string, object?>? map) =>
        map != null && !RuleC(success, map) && success ? MiniJSON.SafeGetString(map, ErrorMessageKey) : message;

    public void SetCustomFlags(List<long>? mailIds, int flag, SDKMail.SDKMailCallBack? cb)
    {
        if (mailIds == null || mailIds.Count < 1 || mailIds.Count > CustomFlagLimit || flag < 0)
        {
            Log(Format("Mail:SetCustomFlags failed, mailIds is Empty or count exceeded limit 20, count={0} , {1}", mailIds?.Count ?? 0, flag));
            cb?.Invoke(false, Format("Mail:SetCustomFlags failed, mailIds empty, more than 20 or flag below 0, code:{0}", CodeInvalidArgs), null);
            return;
        }
        // Copied so that the cache update at reply time gets the ids that were sent, whatever the
        // caller does with its list.
        var copy = new List<long>(mailIds);
        Put("/mail/custom/flags", new Dictionary<string, object?> { ["nmids"] = MailText.JoinIds(copy), ["flags"] = flag }, (s, m, map) =>
        {
            Log(Format("Mail:SetCustomFlags finish, {0}, {1}, {2}", s, m, map == null ? "" : MiniJSON.Serialize(map)));
            bool ok = RuleC(s, map);
            if (ok) MailCacheManager.UpdateCustomFlags(copy, flag);
            cb?.Invoke(ok, RuleCMessage(s, m, map), map);
        });
    }

    /// <summary>
    /// Only the flag and the expiry seconds are checked, with zero allowed for both; nmid and boxId
    /// go out as given. The cache is not touched.
    /// </summary>
    public void CopyMailWithFlags(long nmid, int boxId, int flag, long resetExpireAfterSeconds, SDKMail.SDKMailCallBack? cb)
    {
        if (flag < 0 || resetExpireAfterSeconds < 0)
        {
            Log(Format("Mail:CopyMailWithFlags failed, flag and resetExpireAfterSeconds must >= 0 {0}、{1}", flag, resetExpireAfterSeconds));
            cb?.Invoke(false, Format("flag and  resetExpireAfterSeconds must >= 0, code:{0}", CodeInvalidArgs), null);
            return;
        }
        var param = new Dictionary<string, object?> { ["nmid"] = nmid, ["box_id"] = boxId, ["flags"] = flag, ["reset_expire_after_seconds"] = resetExpireAfterSeconds };
        Post("/mail/custom/copy", param, (s, m, map) => cb?.Invoke(RuleC(s, map), RuleCMessage(s, m, map), map));
    }
}
