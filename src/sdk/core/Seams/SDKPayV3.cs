using System;
using System.Collections.Generic;

namespace ORV;

/// <summary>
/// The pay facade; the core calls the order verification. The payment part installs the
/// verification through <see cref="VerifyOrderHandler"/>; until then every order is refused at once.
/// </summary>
public static partial class SDKPayV3
{
    public delegate void GetProductListCallBack(SDKPayV3ErrorCode code, string? message, List<object?>? products);

    public static Action<string?, string, OnOrvFinish<string?>?, Dictionary<string, string>?>? VerifyOrderHandler { get; set; }

    public static void HandleVerifyOrder(string? orderJson, string provider, OnOrvFinish<string?>? completion, Dictionary<string, string>? headers = null)
    {
        var handler = VerifyOrderHandler;
        if (handler != null) handler(orderJson, provider, completion, headers);
        else completion?.Invoke(false, OrvCodes.Failure, "pay service not available", null);
    }
}
