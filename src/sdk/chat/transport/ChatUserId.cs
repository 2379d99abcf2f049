namespace ORV.Chat;

/// <summary>Splits a chat user id "name@domain"; anything but exactly one "@" is refused.</summary>
internal static class ChatUserId
{
    internal static bool TrySplit(string? userID, out string name, out string domain)
    {
        name = domain = "";
        if (userID == null) return false;
        var parts = userID.Split('@');
        if (parts.Length != 2) return false;
        name = parts[0];
        domain = parts[1];
        return true;
    }

    internal const string FormatError = "userID格式错误! userID必须为'username@domain'格式";
}
