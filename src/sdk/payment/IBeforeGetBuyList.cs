using System.Collections.Generic;

namespace ORV;

/// <summary>A provider hook that may change the request parameters in place just before GET "/buylist".</summary>
public interface IBeforeGetBuyList
{
    void BeforeGetBuyList(Dictionary<string, object?> paramsDict);
}
