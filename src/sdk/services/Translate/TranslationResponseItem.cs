namespace ORV;

/// <summary>The translation of a text into one language.</summary>
public sealed class TranslationResponseItem
{
    public bool suceeded;
    public string? sourceLanguage;
    public string? soureceText;
    public string? destinationLanguage;
    public string? destinationText;
    public string? errorMessage;
}
