/*
 * Maps envelope kinds to wire names and back through one array, so both directions agree by
 * construction.
 */
namespace ORV.Chat;

/// <summary>The wire name of every envelope kind, indexed by the kind's value.</summary>
internal static class WsChatMessageNames
{
    /// <summary>
    /// Position is meaning: entry 3, "chat", belongs to Chat = 3. Inserting or reordering entries
    /// without the enum shifts the later kinds. Entries must be lower case, or TypeOf cannot find
    /// them.
    /// </summary>
    internal static readonly string[] Names =
    {
        "presence", "unpresence", "muc_history", "chat", "chat_ack", "chat_reply", "ping", "notify",
        "private_session", "get_black_list", "add_black_list", "remove_black_list", "get_topping_notice",
        "topping_notice_changed", "get_receive_stranger_chat_message_switch", "set_receive_stranger_chat_message_switch",
        "sync_private_session", "delete_private_session", "sync_private_chat", "clear_private_chat_notify",
        "clear_private_chat_notify_ack", "get_mute_status", "mute_status_changed", "like_or_unlike",
        "like_unlike_changed", "new_chat_count",
    };

    internal static string NameOf(WsChatMessageType type)
    {
        int i = (int)type;
        // UnKnown is -1 and so gives "unknown", which is not in the table and reads back as
        // UnKnown.
        return i >= 0 && i < Names.Length ? Names[i] : "unknown";
    }

    internal static WsChatMessageType TypeOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return WsChatMessageType.UnKnown;
        // Makes the lookup ignore case: "CHAT" becomes "chat", index 3, Chat.
        string lower = name.ToLowerInvariant();
        int i = System.Array.IndexOf(Names, lower);
        return i < 0 ? WsChatMessageType.UnKnown : (WsChatMessageType)i;
    }
}
