namespace ORV.Chat;

/// <summary>The string-wrapped content record of a pinned notice's "body_content".</summary>
public sealed class GenericToStringConverterWsStickyAnnouncement : GenericToStringConverter<WsStickyAnnouncementResult.WsStickyAnnouncementResultContent>
{
    public GenericToStringConverterWsStickyAnnouncement() : base("GenericToStringConverterWsStickyAnnouncement") { }
}
