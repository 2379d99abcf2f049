using System.Collections.Generic;

namespace ORV.Tool;

/// <summary>Id list helpers of the mail client.</summary>
public class MailTool
{
    public MailTool() { }

    /// <summary>The ids of array1 that array2 does not hold, in array1's order, repeats kept.</summary>
    public static List<long> GetArrayNewValue(List<long>? array1, List<long>? array2)
    {
        var result = new List<long>();
        if (array1 == null) return result;
        var known = array2 == null ? new HashSet<long>() : new HashSet<long>(array2);
        foreach (long id in array1) if (!known.Contains(id)) result.Add(id);
        return result;
    }
}
