/*
 * Serves the chat filter over HTTP, masking listed words and flagging two phrases. The single
 * route checks the bearer token against the character tokens of the context's gateway state, then
 * answers with the original text, the masked text and the flags as strings.
 */
using System.Collections.Generic;
using System.Text.RegularExpressions;
using DevServer.Sdk;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Chat;

/// <summary>
/// The chat service's HTTP interface: "/filter/content" masks the words of
/// <see cref="ChatFilterWords"/> and flags a text holding "toxic" or "buy now".
/// </summary>
public sealed class ChatFilterModule : IDevServerModule
{
    /// <summary>
    /// Static, so all servers in the process share it; it is read on each request, so a changed
    /// list applies from the next one.
    /// </summary>
    public static readonly List<string> ChatFilterWords = new() { "badword", "secretword" };

    public void Map(IEndpointRouteBuilder routes, DevServerContext context)
    {
        var tokens = new CharacterTokenCheck(SdkDevState.Of(context));
        routes.MapGet(NameServiceModule.ServicePath("cproxyapi") + "/filter/content", (HttpContext http) =>
        {
            if (!tokens.IsValid(SdkDevJson.Bearer(http))) return SdkDevJson.Error(http, 401, 40100, "invalid token");
            string content = http.Request.Query["content"].ToString();
            string masked = content;
            // Words are escaped to match literally, in any case, and masked at equal length: "a
            // BadWord" becomes "a *******". The flags below look at the original text, not the
            // masked one.
            foreach (var word in ChatFilterWords)
                masked = Regex.Replace(masked, Regex.Escape(word), new string('*', word.Length), RegexOptions.IgnoreCase);
            return SdkDevJson.Write(http, new Dictionary<string, object?>
            {
                ["origin_content"] = content,
                ["after_filter_content"] = masked,
                ["set"] = http.Request.Query["set"].ToString(),
                ["nlp_check_is_toxic"] = content.Contains("toxic", System.StringComparison.OrdinalIgnoreCase) ? "true" : "false",
                ["nlp_check_is_advertisement"] = content.Contains("buy now", System.StringComparison.OrdinalIgnoreCase) ? "true" : "false",
            });
        });
    }
}
