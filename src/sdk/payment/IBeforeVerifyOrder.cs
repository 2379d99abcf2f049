using System.Collections.Generic;

namespace ORV;

/// <summary>A provider hook that may change the request parameters in place just before each verification request.</summary>
public interface IBeforeVerifyOrder
{
    void BeforeVerifyOrder(string routePath, Dictionary<string, object?> paramsDict);
}
