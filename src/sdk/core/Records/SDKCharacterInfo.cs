/*
 * Keeps the character's identity, display data and token as plain settable values. The token is
 * the one property with logic, since it is registered for masking when set and masked again when
 * printed.
 */
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>The game's current character.</summary>
public class SDKCharacterInfo
{
    private string mJwt = "";

    public string CharacterId { get; set; } = "";
    public string ServerId { get; set; } = "";
    public string AllianceId { get; set; } = "";
    public string AllianceName { get; set; } = "";
    /// <summary>
    /// Null is stored as "", so readers get a non-null token, and each assignment registers the new
    /// value with TokenMask.
    /// </summary>
    public string JWTToken { get => mJwt; set { mJwt = value ?? ""; TokenMask.Register(mJwt); } }
    public string NickName { get; set; } = "";
    public string IconUrl { get; set; } = "";
    public string IconFrame { get; set; } = "";
    public string ZoneName { get; set; } = "";
    public long CharacterLevel { get; set; } = 1;
    public long CharacterCreateTime { get; set; }

    /// <summary>
    /// Prints a selection: ZoneName, CharacterLevel and CharacterCreateTime are not included, so a
    /// new property must be added by hand.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("CharacterId = ").Append(CharacterId);
        sb.Append("\nServerId = ").Append(ServerId);
        sb.Append("\nAllianceId = ").Append(AllianceId);
        sb.Append("\nAllianceName = ").Append(AllianceName);
        sb.Append("\nJWTToken = ").Append(TokenMask.Of(JWTToken));
        sb.Append("\nNickName = ").Append(NickName);
        sb.Append("\nIconUrl = ").Append(IconUrl);
        sb.Append("\nIconFrame = ").Append(IconFrame);
        sb.Append('\n');
        return sb.ToString();
    }
}
