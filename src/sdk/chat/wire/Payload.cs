namespace ORV.Chat;

/// <summary>The body of a chat message, quoted message or notification; only the slot of its kind is set.</summary>
public sealed class Payload
{
    public string? payloadTypeInString { get; set; }
    public PayloadType payloadTypeInEnum { get; set; }
    public string? meta { get; set; }
    public TextPayloadVal? textPayloadValue { get; set; }
    public ImagePayloadVal? imagePayloadValue { get; set; }
    public AudioPayloadVal? audioPayloadValue { get; set; }
    public VideoPayloadVal? videoPayloadValue { get; set; }
    public UserDefinedPayloadVal? userDefinedPayloadValue { get; set; }
    public MailAnnouncePayloadValue? mailAnnouncePayloadValue { get; set; }
    public string? source { get; set; } = "player";

    public override string ToString() => ChatJson.Serialize(this);
}
