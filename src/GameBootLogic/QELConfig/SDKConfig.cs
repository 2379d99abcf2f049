namespace QELConfig;

/// <summary>Project settings of the analytics and SDK services. Tokens and ids are settings with these defaults.</summary>
public static class SDKConfig
{
    public static bool UseAdjustAnalytics { get; set; } = true;

    public static string AndroidBundleID { get; set; } = "com.qel.game";

    public static string iOSBundleID { get; set; } = "com.qel.game";

    public static string WindowsBundleID { get; set; } = "com.qel.game";

    /// <summary>The default password of the anonymous login.</summary>
    public static string AnonymousPassword { get; set; } = "708293";

    /// <summary>The built-in Facebook app id.</summary>
    public static string FacebookAppId { get; set; } = "518203366140821";

    public static class AdjustConfig
    {
        public static string APP_TOKEN { get; set; } = "tpe7kd2wzs9u";

        public static class TraceEvent
        {
            public static string Purchase { get; set; } = "ws2kfa";

            public static string Login { get; set; } = "ws2kfa";

            public static string Register { get; set; } = "pho3zt";
        }
    }

    public static class BIConfig
    {
        public const string UNI_UDID_KEY = "universal_udid_key";
        public const string LAST_PLAYER_ID = "last_player_id";

        public static int GameCD { get; set; } = 1090;

        /// <summary>The identity-pool id: region, colon, GUID.</summary>
        public static string PoolId { get; set; } = "us-west-2:7c05e2d8-b913-4f6e-a07d-3d12ce86a9b1";

        /// <summary>One region for both services, or the identity-pool region and the stream region joined by ";".</summary>
        public static string Region { get; set; } = "us-west-2";

        public static string StreamName { get; set; } = "bi_client_pb";

        /// <summary>Retries of a failed request inside the stream and identity clients.</summary>
        public static int MaxErrorRetry { get; set; } = 5;

        /// <summary>Replaces the data stream's address (an emulator); empty for the service of the region.</summary>
        public static string KinesisEndpoint { get; set; } = "";

        /// <summary>Replaces the identity service's address (an emulator); empty for the service of the region.</summary>
        public static string CognitoEndpoint { get; set; } = "";

        public static string KinesisCachedDataDir => Engine.Application.PersistentDataPath + "/KinesisCachedData";
    }
}
