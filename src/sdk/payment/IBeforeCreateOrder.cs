using System.Collections.Generic;

namespace ORV;

/// <summary>A provider hook that may change the request parameters in place just before POST "/clientorder/create".</summary>
public interface IBeforeCreateOrder
{
    void BeforeCreateOrder(Dictionary<string, object?> paramsDict);
}
