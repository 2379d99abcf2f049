namespace ORV;

/// <summary>The payment methods the aggregate payment page may offer.</summary>
public enum AggregatePayment
{
    Xsolla = 0,
    Paypal = 1,
    Adyen = 2,
    Airwallex = 3,
}
