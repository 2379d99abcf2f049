/*
 * Builds message bodies in two steps. A Create…Value factory makes a typed value and stamps its
 * kind both as a word and as a number; CreatePayload then copies both into a Payload and puts the
 * value in the slot chosen by the number. The two stamps must agree, since the word decides
 * whether a body is built at all and the number decides where the value goes.
 */
using System.Collections.Generic;

namespace ORV.Chat;

/// <summary>Factories of message bodies; none of them validates its input.</summary>
public static class PayloadHelper
{
    /// <summary>
    /// Null content becomes empty text, so a value built here has non-null content; the other
    /// factories keep null as given.
    /// </summary>
    public static TextPayloadVal CreateTextPayloadValue(string? content, Dictionary<string, string>? contentTranslated = null) =>
        new() { content = string.IsNullOrEmpty(content) ? "" : content, contentTranslated = contentTranslated, payloadTypeInEnum = PayloadType.TextType, payloadTypeInString = "text" };

    public static TextPayloadVal CreateTextPayloadValue(string? content, string? sourceLanguage, Dictionary<string, string>? contentTranslated = null)
    {
        // Delegates so that the null handling and the kind stamps stay in one place; only the
        // language is added.
        var value = CreateTextPayloadValue(content, contentTranslated);
        value.sourceLanguage = sourceLanguage;
        return value;
    }

    public static ImagePayloadVal CreateImagePayloadValue(string? mediaUrl, string? title = null, Dictionary<string, string>? titleTranslated = null) =>
        new() { mediaUrl = mediaUrl, title = title, titleTranslated = titleTranslated, payloadTypeInEnum = PayloadType.ImageType, payloadTypeInString = "image" };

    public static AudioPayloadVal CreateAudioPayloadValue(string? mediaUrl, Dictionary<string, string>? mediaUrlTranslated = null, string? content = null, Dictionary<string, string>? contentTranslated = null) =>
        new() { mediaUrl = mediaUrl, mediaUrlTranslated = mediaUrlTranslated, content = content, contentTranslated = contentTranslated, payloadTypeInEnum = PayloadType.AudioType, payloadTypeInString = "audio" };

    public static VideoPayloadVal CreateVideoPayloadValue(string? mediaUrl) =>
        new() { mediaUrl = mediaUrl, payloadTypeInEnum = PayloadType.VideoType, payloadTypeInString = "video" };

    public static UserDefinedPayloadVal CreateUserDefinedPayloadValue(string? data, NeedFilterContent? needFilterContent = null) =>
        new() { data = data, needFilterContent = needFilterContent, payloadTypeInEnum = PayloadType.UserdefinedType, payloadTypeInString = "userdefined" };

    /// <summary>The body holding the value in the slot of its kind; null for a value without kind word.</summary>
    public static Payload? CreatePayload(PayloadValueBase? payloadValue, string? meta = null)
    {
        // The word is the test because the number cannot show a missing kind: a bare new
        // TextPayloadVal() already has number 0, which equals TextType, but its word is null.
        if (payloadValue == null || string.IsNullOrEmpty(payloadValue.payloadTypeInString)) return null;
        var payload = new Payload { payloadTypeInString = payloadValue.payloadTypeInString, payloadTypeInEnum = payloadValue.payloadTypeInEnum, meta = meta };
        // Kinds without a case, such as MailType, still give a body with its kind and meta, but
        // with its value slots null.
        switch (payloadValue.payloadTypeInEnum)
        {
            // The cast yields null on a mismatch instead of throwing: an ImagePayloadVal stamped
            // TextType gives a text body whose textPayloadValue is null.
            case PayloadType.TextType: payload.textPayloadValue = payloadValue as TextPayloadVal; break;
            case PayloadType.ImageType: payload.imagePayloadValue = payloadValue as ImagePayloadVal; break;
            case PayloadType.AudioType: payload.audioPayloadValue = payloadValue as AudioPayloadVal; break;
            case PayloadType.VideoType: payload.videoPayloadValue = payloadValue as VideoPayloadVal; break;
            case PayloadType.UserdefinedType: payload.userDefinedPayloadValue = payloadValue as UserDefinedPayloadVal; break;
        }
        return payload;
    }
}
