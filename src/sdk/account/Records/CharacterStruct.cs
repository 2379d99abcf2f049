/*
 * Holds one character from the gateway's list and fills itself from a parsed JSON entry. SaveData
 * works in three stages: it checks that the required keys are there, converts everything into a
 * temporary record, then copies that record over. A failure in the first two stages is logged and
 * gives false with this instance unchanged, so callers should test the result before using the
 * values.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>One character of the account, as the gateway lists it.</summary>
public class CharacterStruct
{
    /// <summary>
    /// Each of these keys must be present with a non-null value. Adding a key here makes SaveData
    /// reject every entry that lacks it.
    /// </summary>
    private static readonly string[] sRequired =
    {
        "character_id", "forbidden", "icon", "icon_frame", "last_login", "level", "meta_info", "nickname", "power", "server_id", "title", "vip_level", "login_count",
    };

    public string CharacterId { get; set; } = "";
    public bool Forbidden { get; set; }
    /// <summary>
    /// Is 0 when the entry has no "forbid_until_unix"; a ban time from an earlier fill is then
    /// overwritten with 0.
    /// </summary>
    public long ForbiddenTime { get; set; }
    public string Icon { get; set; } = "";
    public string IconFrame { get; set; } = "";
    public string LastLogin { get; set; } = "";
    /// <summary>
    /// Kept as text, like Power and VipLevel, so comparing two of them directly gives text order,
    /// where "9" comes after "10". Convert them before sorting by size.
    /// </summary>
    public string Level { get; set; } = "";
    public string MetaInfo { get; set; } = "";
    public string NickName { get; set; } = "";
    public string Power { get; set; } = "";
    public string ServerId { get; set; } = "";
    /// <summary>
    /// SaveData does not touch this member, nor ServerTime, Balance, PartyName and RoleCreateTime:
    /// they stay null unless other code sets them, and a refill keeps their values.
    /// </summary>
    public string? ServerName { get; set; }
    public string? ServerTime { get; set; }
    public string Title { get; set; } = "";
    public string VipLevel { get; set; } = "";
    public int LoginCount { get; set; }
    public string? Balance { get; set; }
    public string? PartyName { get; set; }
    public string? RoleCreateTime { get; set; }

    /// <summary>
    /// Fills the record from one character entry. Every key but "forbid_until_unix" is required; an
    /// entry that lacks one, or holds a value that does not convert, changes nothing and gives false.
    /// </summary>
    public bool SaveData(object? entry)
    {
        // A text entry is tested as it is, other objects by their text form. A non-empty text
        // passes here and is turned away by the dictionary test below.
        if (string.IsNullOrEmpty(entry as string ?? MiniJSON.ToText(entry)))
        {
            AccountLog.Log("Character originalData is null while save character info.");
            return false;
        }
        if (entry is not Dictionary<string, object?> d)
        {
            AccountLog.Log("originalData to dic is null.");
            return false;
        }
        try
        {
            // A null value is treated like a missing key. The exception does not leave the method:
            // the catch below logs which key was at fault and returns false. The indexers further
            // down rely on this check.
            foreach (var key in sRequired)
                if (!d.TryGetValue(key, out var value) || value == null) throw new KeyNotFoundException("The given key '" + key + "' was not present in the dictionary.");
            // The conversions write to a temporary record, so if "login_count" fails to convert,
            // the values read before it are dropped and not left in this instance.
            var read = new CharacterStruct
            {
                CharacterId = Text(d, "character_id"),
                Forbidden = JsonValue.ToBool(d["forbidden"]),
                ForbiddenTime = d.TryGetValue("forbid_until_unix", out var f) && f != null ? JsonValue.ToLong(f) : 0,
                Icon = Text(d, "icon"),
                IconFrame = Text(d, "icon_frame"),
                LastLogin = Text(d, "last_login"),
                Level = Text(d, "level"),
                MetaInfo = Text(d, "meta_info"),
                NickName = Text(d, "nickname"),
                Power = Text(d, "power"),
                ServerId = Text(d, "server_id"),
                Title = Text(d, "title"),
                VipLevel = Text(d, "vip_level"),
                LoginCount = JsonValue.ToInt(d["login_count"]),
            };
            // Nothing from here on converts or can fail. A member added to the temporary record
            // has to be copied here as well, or it is lost.
            CharacterId = read.CharacterId;
            Forbidden = read.Forbidden;
            ForbiddenTime = read.ForbiddenTime;
            Icon = read.Icon;
            IconFrame = read.IconFrame;
            LastLogin = read.LastLogin;
            Level = read.Level;
            MetaInfo = read.MetaInfo;
            NickName = read.NickName;
            Power = read.Power;
            ServerId = read.ServerId;
            Title = read.Title;
            VipLevel = read.VipLevel;
            LoginCount = read.LoginCount;
            return true;
        }
        catch (Exception e)
        {
            AccountLog.Error("Exception save character info: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The indexer throws on a missing key, so this is meant for keys in sRequired only; a value
    /// without a text form gives "".
    /// </summary>
    private static string Text(Dictionary<string, object?> d, string key) => MiniJSON.ToText(d[key]) ?? "";
}
