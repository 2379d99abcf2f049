/*
 * Supplies the lookup behind Foundation.LocaleLanguageCode, which passes the engine's language
 * name and itself falls back to "en" when the name has no entry here.
 */
using System;
using System.Collections.Generic;

namespace ORV;

/// <summary>The engine's system language mapped to an ISO 639-1 code.</summary>
public static class QeIso639
{
    /// <summary>
    /// Keys match by exact case, so "english" finds nothing. The three Chinese names share "zh", so
    /// the script cannot be told from the code. An indexer initializer lets a repeated key replace
    /// the earlier value without an error.
    /// </summary>
    public static readonly Dictionary<string, string> MapLanuage = new(StringComparer.Ordinal)
    {
        ["Afrikaans"] = "af", ["Arabic"] = "ar", ["Basque"] = "eu", ["Belarusian"] = "be", ["Bulgarian"] = "bg",
        ["Catalan"] = "ca", ["Chinese"] = "zh", ["Czech"] = "cs", ["Danish"] = "da", ["Dutch"] = "nl",
        ["English"] = "en", ["Estonian"] = "et", ["Faroese"] = "fo", ["Finnish"] = "fi", ["French"] = "fr",
        ["German"] = "de", ["Greek"] = "el", ["Hebrew"] = "he", ["Hungarian"] = "hu", ["Icelandic"] = "is",
        ["Indonesian"] = "id", ["Italian"] = "it", ["Japanese"] = "ja", ["Korean"] = "ko", ["Latvian"] = "lv",
        ["Lithuanian"] = "lt", ["Norwegian"] = "no", ["Polish"] = "pl", ["Portuguese"] = "pt", ["Romanian"] = "ro",
        ["Russian"] = "ru", ["SerboCroatian"] = "sh", ["Slovak"] = "sk", ["Slovenian"] = "sl", ["Spanish"] = "es",
        ["Swedish"] = "sv", ["Thai"] = "th", ["Turkish"] = "tr", ["Ukrainian"] = "uk", ["Vietnamese"] = "vi",
        ["ChineseSimplified"] = "zh", ["ChineseTraditional"] = "zh",
    };
}
