/*
 * Gives each login channel an explicit number, so inserting a member shifts no other; 6 is
 * unassigned, and an unset value reads as Default.
 */
namespace ORV.Login;

/// <summary>The login channels.</summary>
public enum Platform
{
    Default = 0,
    Facebook = 1,
    Apple = 2,
    GooglePlusV3 = 3,
    HuaweiHms = 4,
    OpenWeixin = 5,
    Anonymous = 7,
    Phone = 8,
    Email = 9,
    Line = 10,
    Twitter = 11,
    OneClickLogin = 12,
    GooglePlayGames = 13,
    Android = 14,
    XiaoMi = 15,
    Oppo = 16,
    NineGame = 17,
    AndroidGlobal = 18,
    IOSChannel = 19,
    VK = 20,
    OtherChannel = 21,
    Unknown = 22,
}
