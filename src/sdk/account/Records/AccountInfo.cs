using System.Collections.Generic;

namespace ORV;

/// <summary>The full account-find result: the bound identities and the certified facts.</summary>
public class AccountInfo
{
    public List<ChannelAccount>? Accounts { get; set; }
    public string? IdCard { get; set; }
    public string? IdName { get; set; }
    public string? Language { get; set; }
    public string? Others { get; set; }
    public string? PhoneNumber { get; set; }
    public string? Region { get; set; }
}
