using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ORV;

/// <summary>The "status_change_mails" list of a mail announcement; a value that is not an array reads as absent.</summary>
public sealed class MailStatusChangeListJsonConverter : JsonConverter<List<MailStatusChangeNotification>>
{
    public override List<MailStatusChangeNotification>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        return MailAnnounceReader.StatusChanges(document.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, List<MailStatusChangeNotification> value, JsonSerializerOptions options) =>
        MailAnnounceWriter.StatusChanges(writer, value);
}
