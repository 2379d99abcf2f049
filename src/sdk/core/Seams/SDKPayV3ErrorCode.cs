namespace ORV;

/// <summary>Payment result codes; the core uses these. The payment part adds the rest.</summary>
public enum SDKPayV3ErrorCode
{
    PAY_SUCCESS = 0,
    IAS_ERROR_JSON_ERROR = 6,
    PAY_CP_CHANNEL_NOT_EXIST = 11,
}
