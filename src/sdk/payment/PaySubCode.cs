namespace ORV;

/// <summary>The sub-code of the V2 pay callbacks: the store billing response code where one is known.</summary>
public static class PaySubCode
{
    public const int UNKNOWN = -99;
    public const int GOOGLE_FEATURE_NOT_SUPPORTED = -2;
    public const int GOOGLE_SERVICE_DISCONNECTED = -1;
    public const int GOOGLE_USER_CANCELED = 1;
    public const int GOOGLE_SERVICE_UNAVAILABLE = 2;
    public const int GOOGLE_BILLING_UNAVAILABLE = 3;
    public const int GOOGLE_ITEM_UNAVAILABLE = 4;
    public const int GOOGLE_DEVELOPER_ERROR = 5;
    public const int GOOGLE_ERROR = 6;
    public const int GOOGLE_ITEM_ALREADY_OWNED = 7;
    public const int GOOGLE_ITEM_NOT_OWNED = 8;
    public const int GOOGLE_NETWORK_ERROR = 12;
}
