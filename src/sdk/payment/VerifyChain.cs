using System.Collections.Generic;

namespace ORV;

/// <summary>One running verification of a purchase proof: its own retry budget, and every caller waiting for its outcome.</summary>
internal sealed class VerifyChain
{
    public VerifyChain(string data, string provider, string orderId)
    {
        Data = data;
        Provider = provider;
        OrderId = orderId;
    }

    public string Data { get; }
    public string Provider { get; }
    public string OrderId { get; }

    /// <summary>0 on the first attempt, one more for each retry.</summary>
    public int RetryCount { get; set; }

    public List<OnOrvFinish<string?>> Callbacks { get; } = new();
}
