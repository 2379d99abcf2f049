/*
 * Emulates a payment backend that takes an order from creation to a single credit. Map wraps the
 * pay routes in Guard, which turns the bearer token into the owner that the order handlers compare
 * against. Create puts an order into the shared PayDevState, Unpaid lists it, and then either
 * Cancel closes it or Verify marks it paid and logs the credit. Requests are recorded in queues of
 * the same state, and its switches and scripted answers can replace the normal outcome. Cancel and
 * Verify both change an order's state under a lock on that order, and new code that changes it
 * should do the same.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Pay;

/// <summary>
/// The pay service under "/pay2": buy list, orders, unpaid-order query and cancel, verification of store
/// purchases (payload decoded, fake-store signature, order owner and replay checked, credited exactly once) and
/// the state and exception uploads. Every route needs a character token as bearer.
/// </summary>
public sealed class PayModule : IDevServerModule
{
    private const string Root = "/pay2";

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        // Both state objects are fetched once and captured by the route lambdas. Handlers read
        // their properties on each request, so a changed setting takes effect without mapping the
        // routes again.
        var pay = PayDevState.Of(context);
        var sdk = SdkDevState.Of(context);
        routes.MapGet(Root + "/buylist", (HttpContext http) => Guard(http, sdk, owner => BuyList(http, pay)));
        routes.MapPost(Root + "/clientorder/create", (HttpContext http) => Guard(http, sdk, owner => Create(http, pay, owner)));
        routes.MapGet(Root + "/unpaid/clientorder", (HttpContext http) => Guard(http, sdk, owner => Unpaid(http, pay, owner)));
        routes.MapPost(Root + "/cancel/clientorder", (HttpContext http) => Guard(http, sdk, owner => Cancel(http, pay, owner)));
        routes.MapPost(Root + "/order/honour/ext", (HttpContext http) => Guard(http, sdk, owner => Verify(http, pay, owner, withoutPayToken: false)));
        routes.MapPost(Root + "/order/honour/ext/without/paytoken", (HttpContext http) => Guard(http, sdk, owner => Verify(http, pay, owner, withoutPayToken: true)));
        // The form is queued before the answer is written, so a client that has its answer can
        // rely on the upload being visible in the state.
        routes.MapPost(Root + "/order/payment/state/upload", (HttpContext http) => Guard(http, sdk, async owner => { pay.StateUploads.Enqueue(await SdkDevJson.ReadForm(http).ConfigureAwait(false)); await Ok(http).ConfigureAwait(false); }));
        routes.MapPost(Root + "/order/exception/upload", (HttpContext http) => Guard(http, sdk, async owner => { pay.ExceptionUploads.Enqueue(await SdkDevJson.ReadForm(http).ConfigureAwait(false)); await Ok(http).ConfigureAwait(false); }));
        // The country lookup by public address belongs to the auth service.
        routes.MapGet("/auth2/ipinfo", (HttpContext http) => string.IsNullOrEmpty(http.Request.Query["ip"])
            ? SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 4000, ["error_msg"] = "ip missing" })
            : SdkDevJson.Write(http, new Dictionary<string, object?> { ["country_code"] = pay.IpCountry }));
        routes.MapGet(Root + "/info", (HttpContext http) => Guard(http, sdk, owner => SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 0, ["name"] = "dev pay" })));
        routes.MapGet(Root + "/status", (HttpContext http) => Guard(http, sdk, owner => SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 0, ["status"] = "ok" })));
    }

    private static Task Ok(HttpContext http) => SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 0 });

    /// <summary>
    /// Runs the handler only for a bearer found in CharacterTokens, and passes the token text
    /// itself as the owner. Orders are thus tied to the token: a request with a different token
    /// does not see them.
    /// </summary>
    private static Task Guard(HttpContext http, SdkDevState sdk, Func<string, Task> handler)
    {
        string? token = SdkDevJson.Bearer(http);
        if (token == null || !sdk.CharacterTokens.ContainsKey(token)) return SdkDevJson.Error(http, 401, 40100, "invalid token");
        return handler(token);
    }

    private static Task BuyList(HttpContext http, PayDevState pay)
    {
        var body = new Dictionary<string, object?> { ["error_code"] = 0, ["buy_list"] = pay.BuyList };
        // The key is left out when there is no subscription list, while an empty list is still
        // sent as an empty array.
        if (pay.SubscriptionBuyList != null) body["subscription_buy_list"] = pay.SubscriptionBuyList;
        return SdkDevJson.Write(http, body);
    }

    private static async Task Create(HttpContext http, PayDevState pay, string owner)
    {
        var form = await ReadOrderedForm(http).ConfigureAwait(false);
        // Logged before any check, so refused requests appear in OrderRequests as well. The list
        // form keeps the order in which the fields were sent, which the dictionary below does not
        // promise.
        pay.OrderRequests.Enqueue((http.Request.Path.Value ?? "", form));
        // Expects each field name once, since ToDictionary throws on a repeated key.
        var fields = form.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        // This refusal comes before the product check and before an order id is drawn, so it
        // leaves Orders and the numbering untouched.
        if (pay.RefuseWithUnpaidOrders)
        {
            await SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 13, ["sub_error_code"] = 13001, ["error_msg"] = "account already has unpaid orders" }).ConfigureAwait(false);
            return;
        }
        string cpProduct = fields.GetValueOrDefault("cp_product", "");
        // Only BuyList decides what is on sale; SubscriptionBuyList is not searched. An entry
        // whose cp_product is missing or not a string never matches.
        if (!pay.BuyList.Any(p => p.TryGetValue("cp_product", out var id) && id as string == cpProduct))
        {
            await SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 10, ["error_msg"] = "product not on sale" }).ConfigureAwait(false);
            return;
        }
        var order = new PayOrder
        {
            OrderId = pay.NextOrderId(),
            Owner = owner,
            Provider = fields.GetValueOrDefault("provider", ""),
            CpProduct = cpProduct,
            PayToken = fields.GetValueOrDefault("pay_token", ""),
            AccountId = fields.GetValueOrDefault("account_id", ""),
        };
        pay.Orders[order.OrderId] = order;
        // One provider gets a payment address ending in the order id; for the others the field is
        // present but empty.
        string paymentUrl = order.Provider == "catappult" ? "https://pay.invalid/osp/" + order.OrderId : "";
        await SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 0, ["order_id"] = order.OrderId, ["payment_url"] = paymentUrl, ["prepay_info"] = "" }).ConfigureAwait(false);
    }

    private static Task Unpaid(HttpContext http, PayDevState pay, string owner)
    {
        // Ids are padded to six digits, so ordinal order equals creation order up to ord999999;
        // ord1000000 would sort before it.
        var list = pay.Orders.Values.Where(o => o.Owner == owner && o.State == PayOrderState.Unpaid)
            .OrderBy(o => o.OrderId, StringComparer.Ordinal)
            .Select(o => (object?)new Dictionary<string, object?> { ["order_id"] = o.OrderId, ["cp_product"] = o.CpProduct })
            .ToList();
        return SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 0, ["order_list"] = list });
    }

    /// <summary>A paid order answers success too: there is nothing left to cancel.</summary>
    private static async Task Cancel(HttpContext http, PayDevState pay, string owner)
    {
        var form = await ReadOrderedForm(http).ConfigureAwait(false);
        pay.OrderRequests.Enqueue((http.Request.Path.Value ?? "", form));
        // The default pair has a null value, so a missing order_id becomes an empty string and
        // ends as "order not found". With a repeated field the first one counts.
        string id = form.FirstOrDefault(p => p.Key == "order_id").Value ?? "";
        // An order of another owner gets the same answer as an unknown id, so the caller cannot
        // tell the two apart.
        if (!pay.Orders.TryGetValue(id, out var order) || order.Owner != owner)
        {
            await SdkDevJson.Error(http, 200, 4004, "order not found").ConfigureAwait(false);
            return;
        }
        // Verify locks the same object, so a payment cannot slip in between the check and the
        // change and then be overwritten as cancelled.
        lock (order)
            if (order.State == PayOrderState.Unpaid) order.State = PayOrderState.Cancelled;
        await Ok(http).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks a store purchase and credits its order. The steps go from recording and scripted
    /// answers to the signature, then the order and its owner, then the purchase token; the order
    /// is changed only after all of them pass.
    /// </summary>
    private static async Task Verify(HttpContext http, PayDevState pay, string owner, bool withoutPayToken)
    {
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        var headers = http.Request.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // Recorded before the script is consulted, so requests that get a scripted failure are
        // counted too.
        pay.VerifyRequests.Enqueue((http.Request.Path.Value ?? "", form, headers));
        // Each request uses up one scripted entry. A text that matches no case is also used up,
        // but falls through to real verification.
        if (pay.VerifyScript.TryDequeue(out var scripted))
        {
            switch (scripted)
            {
                case "transport":
                    http.Response.StatusCode = 500;
                    return;
                case "5004":
                case "5017":
                    await SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = int.Parse(scripted, System.Globalization.CultureInfo.InvariantCulture), ["error_msg"] = "scripted " + scripted }).ConfigureAwait(false);
                    return;
                case "refuse":
                    await SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 1234, ["error_msg"] = "scripted refusal" }).ConfigureAwait(false);
                    return;
            }
        }
        // The form reader decoded the field itself; the proof inside it is split (and its signature unescaped) once.
        string iapInfo = form.GetValueOrDefault("iap_info", "");
        // The two routes carry the same proof differently: iap_info is plain text that must begin
        // with the purchase, while payload is Base64 and may have other pairs in front. Either way
        // null means unreadable.
        var pairs = withoutPayToken
            ? (iapInfo.StartsWith("iap_data=", StringComparison.Ordinal) ? FakeStore.SplitProof(iapInfo) : null)
            : FakeStore.DecodePayload(form.GetValueOrDefault("payload", ""));
        if (pairs == null) { await Refuse(http, withoutPayToken ? "iap_info unreadable" : "payload unreadable").ConfigureAwait(false); return; }
        string purchaseJson = pairs["iap_data"], signature = pairs["signature"];
        // The signature covers the exact purchase text, so it is checked on the string as
        // received; parsing and writing the JSON again could change its spacing and break the
        // match.
        if (!FakeStore.Verify(purchaseJson, signature, pay.StoreKey)) { await Refuse(http, "store signature invalid").ConfigureAwait(false); return; }
        Dictionary<string, object?>? purchase;
        try { purchase = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, object?>>(purchaseJson); }
        catch (System.Text.Json.JsonException) { purchase = null; }
        // Unreadable JSON, a JSON null or a missing property gives empty strings here, and an
        // empty purchase token is refused below at the latest.
        string orderId = purchase?.GetValueOrDefault("obfuscatedProfileId")?.ToString() ?? "";
        string token = purchase?.GetValueOrDefault("purchaseToken")?.ToString() ?? "";
        // Only this route sends the order id beside the proof, and it must agree with the id
        // inside the signed purchase.
        if (withoutPayToken && form.GetValueOrDefault("order_id", "") != orderId) { await Refuse(http, "order id does not match the purchase").ConfigureAwait(false); return; }
        if (!pay.Orders.TryGetValue(orderId, out var order) || order.Owner != owner) { await Refuse(http, "order not found for this character").ConfigureAwait(false); return; }
        // A token counts as replayed only when a different order holds it. The same order coming
        // back with its own token passes, which lets a client repeat a request whose answer it
        // lost.
        if (token.Length == 0 || pay.Orders.Values.Any(o => o != order && o.PurchaseToken == token)) { await Refuse(http, "purchase token replayed").ConfigureAwait(false); return; }
        lock (order)
        {
            // Checked inside the lock so that two simultaneous requests for one order credit it
            // once: the second finds it Paid and changes nothing. A cancelled order also enters,
            // so a purchase verified after the cancel is still credited.
            if (order.State != PayOrderState.Paid)
            {
                order.State = PayOrderState.Paid;
                order.PurchaseToken = token;
                order.Credits++;
                pay.CreditLog.Enqueue(order.OrderId);
            }
        }
        // A repeat of a credited order is answered as verified, so the client removes its record; it is not credited again.
        await SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 0, ["need_remove_order"] = true, ["order_id"] = order.OrderId }).ConfigureAwait(false);
    }

    /// <summary>
    /// Answers with the code that the scripted "refuse" uses and tells the client to keep its order
    /// record; the reason is only in the message.
    /// </summary>
    private static Task Refuse(HttpContext http, string why) =>
        SdkDevJson.Write(http, new Dictionary<string, object?> { ["error_code"] = 1234, ["error_msg"] = why, ["need_remove_order"] = false });

    /// <summary>
    /// Parses the form by hand into a list, so that the order of the fields and repeated names
    /// survive. A request without a form content type gives an empty list.
    /// </summary>
    internal static async Task<List<KeyValuePair<string, string>>> ReadOrderedForm(HttpContext http)
    {
        var result = new List<KeyValuePair<string, string>>();
        if (!http.Request.HasFormContentType) return result;
        // Buffering makes the body seekable. Together with leaveOpen and the reset to position 0,
        // it lets the body be read again after this method.
        http.Request.EnableBuffering();
        using var reader = new System.IO.StreamReader(http.Request.Body, Encoding.UTF8, leaveOpen: true);
        string text = await reader.ReadToEndAsync(http.RequestAborted).ConfigureAwait(false);
        http.Request.Body.Position = 0;
        foreach (var part in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            // '+' is turned into a space before unescaping, so an escaped plus survives: "a+b%2Bc"
            // becomes "a b+c". The reverse order would lose it.
            string key = Uri.UnescapeDataString((eq < 0 ? part : part[..eq]).Replace('+', ' '));
            // Only the first '=' separates, so "k=a=b" gives the value "a=b", and a bare "k" gives
            // an empty value.
            string value = eq < 0 ? "" : Uri.UnescapeDataString(part[(eq + 1)..].Replace('+', ' '));
            result.Add(new KeyValuePair<string, string>(key, value));
        }
        return result;
    }
}
