/*
 * Serves an HTML page for one order and takes the two form posts that the page sends. Map fetches
 * the PayDevState of the server's context and passes it to each handler, so the page and both
 * posts work on the same orders. Page writes the order id and token into hidden fields; Complete
 * reads them back, checks them again and settles the order.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Pay;

/// <summary>
/// The web-payment page under "/pay2h5": shows the order with a Pay and a Cancel button. Only this page's Pay
/// credits an aggregate order, and only with the character token of the order's owner.
/// </summary>
public sealed class PayPageModule : IDevServerModule
{
    private const string Root = "/pay2h5";

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var pay = PayDevState.Of(context);
        routes.MapGet(Root + "/", (HttpContext http) => Page(http, pay));
        routes.MapPost(Root + "/pay", (HttpContext http) => Complete(http, pay, paid: true));
        routes.MapPost(Root + "/cancel", (HttpContext http) => Complete(http, pay, paid: false));
    }

    private static Task Page(HttpContext http, PayDevState pay)
    {
        var q = http.Request.Query;
        string orderId = q["order_id"].ToString(), jwt = q["jwt"].ToString();
        // A wrong type, an unknown order and a token that isn't the owner's get the same 404, so
        // the answer doesn't tell which check failed.
        if (q["type"] != "aggregate" || !pay.Orders.TryGetValue(orderId, out var order) || order.Owner != jwt)
        {
            http.Response.StatusCode = 404;
            return http.Response.WriteAsync("<html><body><p>Order not found.</p></body></html>", http.RequestAborted);
        }
        // Query values go through HtmlEncode before they are joined into the markup; it encodes
        // quotes as well, so a value can't end its attribute early.
        string E(string s) => WebUtility.HtmlEncode(s);
        string hidden = "<input type=\"hidden\" name=\"order_id\" value=\"" + E(orderId) + "\"><input type=\"hidden\" name=\"jwt\" value=\"" + E(jwt) + "\">";
        string html = "<html><body><h1>Order " + E(orderId) + "</h1><p>Product " + E(order.CpProduct) + ", fee " + E(q["fee"].ToString()) + "</p>"
            + "<form method=\"post\" action=\"" + Root + "/pay\">" + hidden + "<button>Pay</button></form>"
            + "<form method=\"post\" action=\"" + Root + "/cancel\">" + hidden + "<button>Cancel</button></form>"
            + "<p id=\"return\">" + E(q["url_scheme"].ToString()) + "</p></body></html>";
        http.Response.ContentType = "text/html; charset=utf-8";
        return http.Response.WriteAsync(html, http.RequestAborted);
    }

    private static async Task Complete(HttpContext http, PayDevState pay, bool paid)
    {
        var form = await SdkDevJson.ReadForm(http).ConfigureAwait(false);
        string orderId = form.GetValueOrDefault("order_id", ""), jwt = form.GetValueOrDefault("jwt", "");
        if (!pay.Orders.TryGetValue(orderId, out var order) || order.Owner != jwt || order.Provider != "aggregate")
        {
            http.Response.StatusCode = 404;
            return;
        }
        // The lock makes testing and changing the state one step. Of two posts arriving together,
        // the first moves the order out of Unpaid and the second changes nothing, so Credits and
        // CreditLog grow once.
        lock (order)
        {
            if (order.State == PayOrderState.Unpaid)
            {
                order.State = paid ? PayOrderState.Paid : PayOrderState.Cancelled;
                if (paid)
                {
                    order.Credits++;
                    pay.CreditLog.Enqueue(order.OrderId);
                }
            }
        }
        // A repeated post reports the settled state: Cancel on a Paid order answers Paid.
        http.Response.ContentType = "text/html; charset=utf-8";
        await http.Response.WriteAsync("<html><body><p>" + (order.State == PayOrderState.Paid ? "Paid" : "Cancelled") + "</p></body></html>", http.RequestAborted).ConfigureAwait(false);
    }
}
