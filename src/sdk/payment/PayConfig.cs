namespace ORV;

/// <summary>The game's pay configuration; the SDK only reads it. Its text form never carries the two secrets.</summary>
public class PayConfig
{
    public string? PaypalClientId { get; set; }
    public string? PaypalSecret { get; set; }
    public string? PayEnvironment { get; set; }
    public string? AliPayAppId { get; set; }
    public string? AliPayPrivateKey { get; set; }
    public AggregatePayment[]? AggregatePaymentFilter { get; set; }
    public string? WechatAppId { get; set; }

    /// <summary>The base address of the web-payment service, looked up on every read.</summary>
    public static string PayH5ReturnUrl => Names.SharedInstance.GetServerUrl(Names.ServerName.PayH5);

    public void SetPayEnv(string? env) => PayEnvironment = env;

    public string? GetPayEnv() => PayEnvironment;

    public override string ToString() =>
        "PayEnvironment: " + PayEnvironment + ", AliPayAppId: " + AliPayAppId + ", AliPayPrivateKey: " +
        ", PaypalClientId: " + PaypalClientId + ", PaypalSecret: " + ", WechatAppId: " + WechatAppId;

    /// <summary>The environment words of the providers.</summary>
    public static class PayEnv
    {
        public const string FlexionEnvTest = "test";
        public const string FlexionEnvLive = "live";
        public const string PaypalEnvLive = "live";
        public const string PaypalEnvSandbox = "sandbox";
        public const string AliPayOnline = "online";
        public const string AliPaySandbox = "sandbox";
        public const string AggregateTest = "TEST";
        public const string AggregateLive = "LIVE";
    }
}
