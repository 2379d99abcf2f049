namespace ORV.Utils;

/// <summary>iOS hooks; they have no effect on this platform.</summary>
public static class IosUtil
{
    public static void SendMailboxToGoogle(string? mailAddress) { }
}
