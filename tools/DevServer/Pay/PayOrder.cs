namespace DevServer.Pay;

/// <summary>One order of the emulated pay service.</summary>
public sealed class PayOrder
{
    public string OrderId { get; init; } = "";
    public string Owner { get; init; } = "";
    public string Provider { get; init; } = "";
    public string CpProduct { get; init; } = "";
    public string PayToken { get; init; } = "";
    public string AccountId { get; init; } = "";
    public PayOrderState State { get; set; } = PayOrderState.Unpaid;

    /// <summary>How many times the order was credited; more than one is a fault of the client or the service.</summary>
    public int Credits { get; set; }

    /// <summary>The store purchase token that paid the order, once verified.</summary>
    public string PurchaseToken { get; set; } = "";
}
