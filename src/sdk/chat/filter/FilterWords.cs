using System.Collections.Generic;
using ORV;

namespace sdkorv.Runtime.Chat;

/// <summary>The chat service's verdict on a text: the masked text and its language checks.</summary>
public sealed class FilterWords : DictObject<string, object?>
{
    public FilterWords(Dictionary<string, object?>? map) : base(map) { }

    public string? OriginContent => GetString("origin_content", null);
    public string? AfterFilterContent => GetString("after_filter_content", "");
    public bool IsNlpAdvertisement => GetBool("nlp_check_is_advertisement", false);
    public bool IsNlpToxic => GetBool("nlp_check_is_toxic", false);

    /// <summary>Toxic, or changed by the filter (a missing origin counts as changed).</summary>
    public bool IsSensitive => IsNlpToxic || !string.Equals(AfterFilterContent, OriginContent, System.StringComparison.Ordinal);
}
