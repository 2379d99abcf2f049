namespace ORV.Chat;

/// <summary>Kind of a message body; 5 and 6 are only sent by the service.</summary>
public enum PayloadType
{
    TextType = 0,
    ImageType = 1,
    AudioType = 2,
    VideoType = 3,
    UserdefinedType = 4,
    MailType = 5,
    ChatType = 6,
}
