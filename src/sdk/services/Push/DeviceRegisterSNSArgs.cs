/*
 * Holds the device, user and app values of one push registration; it is plain data, and any value
 * may be null.
 */
namespace ORV;

/// <summary>The registration record of a device token with the message service.</summary>
public sealed class DeviceRegisterSNSArgs
{
    public string? DeviceType { get; set; }
    public string? DeviceToken { get; set; }
    public string? Language { get; set; }
    public string? UserID { get; set; }
    public string? UserName { get; set; }
    public string? UserAccount { get; set; }
    public string? BaiduAppID { get; set; }
    public string? BaiduUserID { get; set; }
    public string? BaiduChannel { get; set; }
    public string? Location { get; set; }
    public string? BundleID { get; set; }
    public string? DeviceID { get; set; }

    /// <summary>
    /// Lists five of the values for logging and passes the token through MaskToken, so the text
    /// doesn't carry it as stored.
    /// </summary>
    public override string ToString() =>
        "DeviceType:" + DeviceType + " DeviceToken:" + SDKPush.MaskToken(DeviceToken) + " Language:" + Language + " UserID:" + UserID + " BundleID:" + BundleID;
}
