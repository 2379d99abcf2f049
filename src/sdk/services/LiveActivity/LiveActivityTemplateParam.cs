using System.Collections.Generic;

namespace ORV.LiveActivity;

/// <summary>The description of a live activity to open; games derive their own templates and add entries in <see cref="Append"/>.</summary>
public class LiveActivityTemplateParam
{
    public int TemplateId { get; set; }
    public string? LiveActivityName { get; set; }

    public virtual void Append(Dictionary<string, object?> dict) { }

    public Dictionary<string, object?> ToDictionary()
    {
        var dict = new Dictionary<string, object?> { ["templateId"] = TemplateId, ["liveActivityName"] = LiveActivityName };
        Append(dict);
        return dict;
    }
}
