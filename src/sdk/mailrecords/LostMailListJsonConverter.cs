using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ORV;

/// <summary>The "new_mails" and "lost_mails" lists of a mail announcement; a value that is not an array reads as absent.</summary>
public sealed class LostMailListJsonConverter : JsonConverter<List<LostMail>>
{
    public override List<LostMail>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        return MailAnnounceReader.LostMails(document.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, List<LostMail> value, JsonSerializerOptions options) =>
        MailAnnounceWriter.LostMails(writer, value);
}
