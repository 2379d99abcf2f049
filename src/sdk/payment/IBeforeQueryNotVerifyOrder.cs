using System.Collections.Generic;

namespace ORV;

/// <summary>A provider hook that may change the request parameters in place just before GET "/unpaid/clientorder".</summary>
public interface IBeforeQueryNotVerifyOrder
{
    void BeforeQueryNotVerifyOrder(Dictionary<string, object?> paramsDict);
}
