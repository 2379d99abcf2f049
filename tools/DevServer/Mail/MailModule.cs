/*
 * Answers the mail routes from in-memory mailboxes. Map ties each route to a small handler that
 * returns the JSON body as a dictionary, and Answer runs around them all: it checks the token,
 * merges the parameters, records the request, plays a scenario if one is due, and otherwise calls
 * the handler with the box of the token's character. Scenarios and the received list are used on
 * the shared box from MailDevState.Of, while mails and poll news belong to each box. Handlers read
 * and change the mail table only under its Gate.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Mail;

/// <summary>
/// The emulated mail service ("mailserver"): brief lists, contents, read, move, delete, share, flags
/// and the poll, each behind the bearer character token and a per-route scenario switch.
/// </summary>
public sealed class MailModule : IDevServerModule
{
    /// <summary>
    /// Synchronous, so a handler can hold the Gate for its whole work; Answer writes the returned
    /// body after the lock is released.
    /// </summary>
    private delegate Dictionary<string, object?> Handler(MailDevState mail, Dictionary<string, string> p);

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var sdk = SdkDevState.Of(context);
        var mail = MailDevState.Of(context);
        string root = NameServiceModule.ServicePath("mailserver");

        // The scenario key leaves out the service root, so it reads "GET /mail/brief", as the keys
        // in MailDevState.Scenarios do.
        void On(string method, string path, Handler handler) =>
            routes.MapMethods(root + path, new[] { method }, (HttpContext http) => Answer(http, sdk, mail, method + " " + path, handler));

        On("GET", "/info", (_, _) => new() { ["server"] = "dev-mail" });
        On("GET", "/mail/group/list", (m, _) => new() { ["mail_group_list"] = m.Groups.Cast<object?>().ToList() });
        On("GET", "/mail/nmid", (m, _) => { lock (m.Gate) return new() { ["nmids"] = m.Mails.Keys.Cast<object?>().ToList() }; });
        On("GET", "/mail/brief", (m, p) =>
        {
            // ToList runs the query inside the lock; left lazy, it would read the mails during
            // serialisation. Unknown ids drop out and the request's order stays: with mails 1 and
            // 2, "2,9,1" gives 2, then 1.
            lock (m.Gate) return new() { ["info"] = Ids(p, "nmids").Where(m.Mails.ContainsKey).Select(id => (object?)m.Brief(m.Mails[id])).ToList() };
        });
        On("GET", "/mail/status", (m, p) =>
        {
            lock (m.Gate)
                return new() { ["mail_status"] = Ids(p, "nmids").Where(m.Mails.ContainsKey).Select(id => (object?)new Dictionary<string, object?> { ["nmid"] = id, ["flags"] = m.Mails[id].Flags }).ToList() };
        });
        On("GET", "/mail/polling", (m, _) =>
        {
            // Taking empties both lists, so each piece of news is reported once. A poll answered
            // by a scenario does not get here and leaves the news for the next.
            var (fresh, lost) = m.TakePollNews();
            var body = new Dictionary<string, object?> { ["new_nmids"] = fresh.Cast<object?>().ToList(), ["lost_nmids"] = lost.Cast<object?>().ToList() };
            if (m.PullLimit is { } limit) body["mail_brief_pull_limit"] = limit;
            return body;
        });
        On("GET", "/mail/content", (m, p) =>
        {
            lock (m.Gate)
            {
                if (!m.Mails.TryGetValue(Long(p, "nmid"), out var found)) return new() { ["error_msg"] = "mail not found" };
                return new() { ["body"] = found.Body, ["attr"] = found.Attr, ["extdata"] = found.Extdata };
            }
        });
        On("PUT", "/mail/read", (m, p) =>
        {
            lock (m.Gate)
            {
                if (!m.Mails.TryGetValue(Long(p, "nmid"), out var found)) return new() { ["error_msg"] = "mail not found" };
                if (p.GetValueOrDefault("mark_read") == "true") found.Flags |= 1;
                return new() { ["nmid"] = found.Id };
            }
        });
        On("PUT", "/mail/read/mark", (m, p) => { lock (m.Gate) foreach (var id in Ids(p, "nmid_list")) if (m.Mails.TryGetValue(id, out var f)) f.Flags |= 1; return new(); });
        On("PUT", "/mail/move", (m, p) =>
        {
            int box = (int)Long(p, "box_id");
            lock (m.Gate) foreach (var id in Ids(p, "nmid_list")) if (m.Mails.TryGetValue(id, out var f)) f.Box = box;
            return new();
        });
        On("DELETE", "/mail", (m, p) =>
        {
            var removed = new List<object?>();
            // Remove is true only for a mail that was there: "3,3,8" with just mail 3 stored
            // returns [3].
            lock (m.Gate) foreach (var id in Ids(p, "nmid_list")) if (m.Mails.Remove(id)) removed.Add(id);
            return new() { ["id_list"] = removed };
        });
        On("DELETE", "/mail/box", (m, p) =>
        {
            int box = (int)Long(p, "box_id");
            // The keys are copied first, because removing from the dictionary while enumerating it
            // throws.
            lock (m.Gate) foreach (var id in m.Mails.Where(x => x.Value.Box == box).Select(x => x.Key).ToList()) m.Mails.Remove(id);
            return new();
        });
        On("PUT", "/mail/copy", (_, _) => new());
        // Nothing is stored; the answer only tells whether a payload was sent.
        On("POST", "/new/mail", (_, p) => new() { ["accepted"] = p.ContainsKey("payload") });
        On("GET", "/mail/share", (m, p) =>
        {
            lock (m.Gate)
                return new() { ["info"] = Ids(p, "nmids").Where(m.Mails.ContainsKey).Select(id => { var b = m.Brief(m.Mails[id]); b["attr"] = m.Mails[id].Attr; b["extdata"] = m.Mails[id].Extdata; return (object?)b; }).ToList() };
        });
        On("PUT", "/mail/share", (m, p) => { lock (m.Gate) foreach (var id in Ids(p, "nmids")) if (m.Mails.TryGetValue(id, out var f)) f.Flags |= 4; return new(); });
        On("DELETE", "/mail/share", (m, p) => { lock (m.Gate) foreach (var id in Ids(p, "nmids")) if (m.Mails.TryGetValue(id, out var f)) f.Flags &= ~4; return new(); });
        On("PUT", "/mail/custom/flags", (m, p) =>
        {
            int flags = (int)Long(p, "flags");
            // The low byte, which holds the read and shared bits, stays as it is and the higher
            // bits come from the request: flags 0x1FF on a mail with 0x05 gives 0x105.
            lock (m.Gate) foreach (var id in Ids(p, "nmids")) if (m.Mails.TryGetValue(id, out var f)) f.Flags = (flags & ~0xFF) | (f.Flags & 0xFF);
            return new() { ["success"] = true };
        });
        On("POST", "/mail/custom/copy", (_, _) => new() { ["success"] = true });
    }

    private static async Task Answer(HttpContext http, SdkDevState sdk, MailDevState mail, string route, Handler handler)
    {
        // Refused requests end here, so they are not recorded in Received and use up no scenario
        // count.
        if (SdkDevJson.Bearer(http) is not { } token || !sdk.CharacterTokens.ContainsKey(token))
        {
            await SdkDevJson.Error(http, 401, 40100, "invalid token").ConfigureAwait(false);
            return;
        }
        var p = new Dictionary<string, string>(StringComparer.Ordinal);
        // A repeated query key is joined with commas, so "nmids=1&nmids=2" becomes "1,2", which
        // Ids splits again. Form fields come second and win over a query value of the same name.
        foreach (var q in http.Request.Query) p[q.Key] = q.Value.ToString();
        foreach (var f in await SdkDevJson.ReadForm(http).ConfigureAwait(false)) p[f.Key] = f.Value;
        mail.Received.Enqueue((route, p));
        // Counts are kept on the shared box, so requests of all characters use up the same
        // scenario. Normal matches no case and falls through to the handler.
        switch (mail.Take(route))
        {
            case MailScenario.EmptyBody:
                http.Response.StatusCode = 200;
                return;
            case MailScenario.ErrorMessage:
                await SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_msg"] = "scenario error" }).ConfigureAwait(false);
                return;
            case MailScenario.ErrorCode:
                await SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 50000, ["error_msg"] = "scenario error", ["success"] = "false" }).ConfigureAwait(false);
                return;
            case MailScenario.NotAnObject:
                http.Response.ContentType = "application/json";
                await http.Response.WriteAsync("[1,2]", Encoding.UTF8, http.RequestAborted).ConfigureAwait(false);
                return;
        }
        // A token without a character gets the shared box back from ForCharacter.
        await SdkDevJson.Write(http, handler(mail.ForCharacter(sdk.CharacterOf(token)), p)).ConfigureAwait(false);
    }

    /// <summary>
    /// Entries that are not numbers are skipped and repeats are kept: "1,,x,3" gives 1 and 3, a
    /// missing key an empty list.
    /// </summary>
    private static List<long> Ids(Dictionary<string, string> p, string key) =>
        p.GetValueOrDefault(key, "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : (long?)null)
            .Where(v => v != null).Select(v => v!.Value).ToList();

    /// <summary>
    /// A missing or unreadable number counts as 0, an id that Add does not hand out by itself,
    /// since its own count starts at 1.
    /// </summary>
    private static long Long(Dictionary<string, string> p, string key) =>
        long.TryParse(p.GetValueOrDefault(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
}
