using System.Collections.Generic;

namespace ORV;

/// <summary>The chat room ids of the character's mail groups, in reply order.</summary>
public class MailGroupList
{
    public List<string> List = new();

    public MailGroupList(object? reply)
    {
        if (reply is IDictionary<string, object?> map && map.TryGetValue("mail_group_list", out var value) && value is IList<object?> items)
            foreach (var item in items) List.Add(MiniJSON.ToText(item) ?? "");
    }
}
