namespace ORV.Chat;

/// <summary>The string-wrapped <see cref="Payload"/> of a notification's "body".</summary>
public sealed class GenericToStringConverterPayload : GenericToStringConverter<Payload>
{
    public GenericToStringConverterPayload() : base("GenericToStringConverterPayload") { }
}
