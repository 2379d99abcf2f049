namespace ORV.Login;

/// <summary>Channel result codes; the SDK core sends the exit notices among them. The account part adds the rest.</summary>
public enum ResultCode
{
    Success = 0,
    AntiAddiction = 3,
    RejectPrivacyProtocol = 4,
    MustUpdate = 5,
}
