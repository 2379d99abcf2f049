/*
 * Carries the input of TranslationManager.Request, which refuses it when the text or the language
 * list is null or empty; sourceLanguages is optional and is sent only when set.
 */
using System.Collections.Generic;

namespace ORV;

/// <summary>One text to translate into several languages.</summary>
public sealed class TranslationRequest
{
    public string? sourceText;
    public List<string?>? destinationLanguages;
    public string? sourceLanguages;

    public TranslationRequest() { }

    public TranslationRequest(string? sourceText, List<string?>? destinationLanguages)
    {
        this.sourceText = sourceText;
        // Keeps the caller's list itself, so later changes to it show here.
        this.destinationLanguages = destinationLanguages;
    }

    public TranslationRequest(string? sourceText, List<string?>? destinationLanguages, string? sourceLanguages) : this(sourceText, destinationLanguages)
    {
        this.sourceLanguages = sourceLanguages;
    }
}
