/*
 * Turns the gateway's reply into avatar records keyed by region and looks them up by name or
 * number. CreateFromDict gives null when there is no usable map, which AvatarReply takes as a
 * failed change.
 */
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>The region-keyed avatars ("cn", "en") the gateway answers after an avatar change.</summary>
public sealed class Avatars : DictObject<string, Avatar>
{
    public const string CnKey = "cn";
    public const string EnKey = "en";

    public Avatar? GetAvatar(string? region) =>
        string.IsNullOrWhiteSpace(region) || !TryGetValue(region, out var avatar) ? null : avatar;

    public Avatar? GetCnAvatar() => GetAvatar(CnKey);

    public Avatar? GetEnAvatar() => GetAvatar(EnKey);

    /// <summary>
    /// Region 0 reads "en"; any other number reads "cn".
    /// </summary>
    public Avatar? GetAvatar(int region) => GetAvatar(region == 0 ? EnKey : CnKey);

    public static Avatars? CreateFromDict(IDictionary<string, object?>? dic, string? dictKey)
    {
        IDictionary<string, object?>? source = null;
        // A blank key means the dictionary is itself the region map; otherwise the map is taken
        // from under that key.
        if (string.IsNullOrWhiteSpace(dictKey)) source = dic;
        else if (dic != null && dic.TryGetValue(dictKey, out var value)) source = CommonUtil.Object2dict(value, null);
        if (source == null)
        {
            LogUtil.I?.Log("Fail create avatars from dict while dictionary invalid.dictKey=" + dictKey + " dic=" + (dic == null ? "" : MiniJSON.Serialize(dic)), "");
            return null;
        }
        var avatars = new Avatars();
        foreach (var pair in source)
        {
            // A region's record may be an object or JSON text holding one; other values are
            // skipped without failing the rest.
            var record = pair.Value switch
            {
                Dictionary<string, object?> d => d,
                string text => MiniJSON.Deserialize(text) as Dictionary<string, object?>,
                _ => null,
            };
            if (record == null) continue;
            // Parsed through text, so 200 and "200" both give 200; a missing or non-integer code
            // gives 0.
            int code = record.TryGetValue("code", out var c) && int.TryParse(MiniJSON.ToText(c), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
            avatars[pair.Key] = new Avatar
            {
                code = code,
                url = record.TryGetValue("visit_url", out var u) ? MiniJSON.ToText(u) : null,
                avatarId = null,
                avatarFrameId = null,
            };
        }
        return avatars;
    }
}
