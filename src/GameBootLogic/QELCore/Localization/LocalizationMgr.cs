/*
 * Keeps the text table of the current language and answers key lookups from it. Init chooses a
 * language from the stored setting, the device and the environment; Apply loads its table through
 * Load, then updates the language, the stored setting and the subscribers. Get and Format read the
 * table loaded last, so before the first successful load they work with the bare key. Parse sends
 * "LC_" keys to Get and other text to LocalizationParse.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using Engine;

namespace QEL.Localization;

/// <summary>The interface texts of the current language: one table per language, loaded from a content asset.</summary>
public static partial class LocalizationMgr
{
    public const string LL_PLAYERPREFS_KEY = "LOCALIZATION_LANGUAGE_PLAYER_SETTING";
    public const string LL_DEFAULT_ASSERT_PATH = "Assets/Res/Config/ProtoGen/i18n/";
    public const string LL_SIGN = "LC";
    public const string LANGUAGE_ENGLISH = "en";
    public const string LANGUAGE_CHINESE = "cn";
    public const string LANGUAGE_KOREAN = "kr";
    public const int FALLBACK_LANGUAGE_INDEX = -1;

    /// <summary>
    /// Joined directly with the language code, so a folder given to Init must end with a slash.
    /// </summary>
    public static string LL_ASSETS_PATH = LL_DEFAULT_ASSERT_PATH;

    /// <summary>
    /// LanguageID is a position in this list, so a new code belongs at the end: an insertion would
    /// shift the ids after it.
    /// </summary>
    public static readonly IReadOnlyList<string> Languages = new[]
    {
        "en", "cn", "ar", "de", "fr", "jd", "jp", "kr", "po", "ru", "sp", "th", "tr", "zh", "ms", "id", "pl", "vi",
    };

    public static readonly IReadOnlyDictionary<EnvironmentType, IReadOnlyDictionary<int, string>> EnvLanguageLookup =
        new Dictionary<EnvironmentType, IReadOnlyDictionary<int, string>>
        {
            [EnvironmentType.Dev] = new Dictionary<int, string> { [6] = "cn", [40] = "cn", [23] = "kr", [-1] = "en" },
            [EnvironmentType.Beta] = new Dictionary<int, string> { [-1] = "en" },
            [EnvironmentType.Gold] = new Dictionary<int, string> { [-1] = "en" },
        };

    private static readonly Dictionary<string, LocalizationInnerDictMessage> sLocalizationDic = new(StringComparer.Ordinal);
    private static LocalizationInnerDictMessage? sCurLangDict;
    private static string sCurLanguage = "";
    private static Action<string>? sOnLanguageChanged;

    public static int LanguageID { get; set; } = 1;

    public static event Action<string>? OnLanguageChanged
    {
        add
        {
            Action<string>? seen, next;
            // Delegates are immutable, so the combined one replaces the field only if it still
            // holds the value read. When another thread got in first, the loop reads again and no
            // subscription is lost.
            do
            {
                seen = sOnLanguageChanged;
                next = (Action<string>?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref sOnLanguageChanged, next, seen) != seen);
        }
        remove
        {
            Action<string>? seen, next;
            do
            {
                seen = sOnLanguageChanged;
                next = (Action<string>?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref sOnLanguageChanged, next, seen) != seen);
        }
    }

    public static string CurrentLanguage
    {
        get => sCurLanguage;
        set => UpdateCurLanguage(value, false);
    }

    public static void Init(string? folder, bool update)
    {
        Debug.Log("LocalizationMgr Init");
        LL_ASSETS_PATH = string.IsNullOrEmpty(folder) ? LL_DEFAULT_ASSERT_PATH : folder;
        // The stored language or the device's, which a start that finds it unsaved chooses again the same way: it
        // reaches the disk with the boot's next save, not a flush of its own.
        Apply(CorrectLanguage(PlayerPrefs.GetString(LL_PLAYERPREFS_KEY, "")), update, save: false);
        // Nothing is current only when the chosen table could not be loaded and no earlier one
        // was; English is then tried as well.
        if (sCurLanguage.Length == 0) Apply(LANGUAGE_ENGLISH, update, save: false);
        Debug.Log("LocalizationMgr Over");
    }

    /// <summary>The platform's number for the device language (Chinese 6, Chinese Simplified 40, Korean 23), -1 for others.</summary>
    internal static int SystemLanguageNumber(string name) => name switch
    {
        "Chinese" => 6,
        "ChineseSimplified" => 40,
        "Korean" => 23,
        _ => -1,
    };

    /// <summary>
    /// A listed stored code wins, matched case-sensitively. Otherwise the device language decides
    /// within the environment: a Korean device gets "kr" in Dev, but in Gold 23 has no entry and
    /// the -1 entry gives "en".
    /// </summary>
    public static string CorrectLanguage(string? code)
    {
        if (!string.IsNullOrEmpty(code) && IndexOf(code) >= 0) return code;
        if (!EnvLanguageLookup.TryGetValue(AppInfos.EnvType, out var byLanguage)) return LANGUAGE_ENGLISH;
        if (byLanguage.TryGetValue(SystemLanguageNumber(Application.SystemLanguage), out string? found)) return found;
        return byLanguage.TryGetValue(FALLBACK_LANGUAGE_INDEX, out string? fallback) ? fallback : LANGUAGE_ENGLISH;
    }

    private static int IndexOf(string code)
    {
        for (int i = 0; i < Languages.Count; i++)
            if (Languages[i] == code) return i;
        return -1;
    }

    /// <summary>Makes the language current; a change is saved at once (the player's choice outlives a kill).</summary>
    public static void UpdateCurLanguage(string? code, bool force) => Apply(code, force, save: true);

    /// <summary>
    /// Load comes before the other changes, so a failed load leaves the language, the setting and
    /// the subscribers untouched. Without force, asking for the language already current does
    /// nothing.
    /// </summary>
    private static void Apply(string? code, bool force, bool save)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "UpdateCurLanguage cur:{0} new:{1}, force:{2}", sCurLanguage, code, force));
        if (string.IsNullOrEmpty(code))
        {
            Debug.LogError("UpdateCurLanguage failed. language is null or empty.");
            return;
        }
        if (!force && code == sCurLanguage) return;
        // Passing true reads the asset again even when the table is already held.
        if (!Load(code, true)) return;
        sCurLanguage = code;
        LanguageID = IndexOf(code);
        PlayerPrefs.SetString(LL_PLAYERPREFS_KEY, code);
        // Get already reads the new table here, so the stored tip is in the new language.
        PlayerPrefs.SetString("INIT_TIPS", Get("Text_Game_Initializing"));
        if (save) PlayerPrefs.Save();
        sOnLanguageChanged?.Invoke(sCurLanguage);
    }

    /// <summary>
    /// When update is false a held table is enough, and the current table then stays as it is; a
    /// fresh load also becomes the table that Get reads.
    /// </summary>
    public static bool Load(string? code, bool update)
    {
        if (string.IsNullOrEmpty(code))
        {
            Debug.LogError("Load localization failed. language is null or empty.");
            return false;
        }
        if (sLocalizationDic.ContainsKey(code) && !update) return true;
        string path = LL_ASSETS_PATH + code + ".bytes";
        Stream? stream = GameBootLogic.BootResources.Current.LoadTextUnmanagedStream(path);
        if (stream == null)
        {
            // The table may come with the update (nothing packaged): without this the failed handle would be
            // reused by the load after the update and the table never found.
            GameBootLogic.BootResources.Current.ReleaseFailedLoad(path);
            Debug.LogError("Load localization file failed. path:" + path);
            return false;
        }
        var table = new LocalizationInnerDictMessage();
        using (stream)
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // GetBuffer returns the whole backing array, which can be longer than the data, so the
            // span is cut to Length.
            table.Decode(copy.GetBuffer().AsSpan(0, (int)copy.Length));
        }
        // Reached only after a complete decode; an exception there leaves the former table in use.
        sLocalizationDic[code] = table;
        sCurLangDict = table;
        return true;
    }

    /// <summary>
    /// An unknown key comes back as itself, while a known key with a null text gives an empty
    /// string.
    /// </summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key) || sCurLangDict == null) return key;
        return sCurLangDict.TryGetValue(key, out string? text) ? text ?? "" : key;
    }

    /// <summary>
    /// A text with more placeholders than arguments, such as "{0}/{1}" with one value, is logged
    /// and the key returned.
    /// </summary>
    public static string Format(string key, params object?[] args)
    {
        if (string.IsNullOrEmpty(key)) return key;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, Get(key), args);
        }
        catch (FormatException e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Failed format. key:{0}, args.Length = {1}. {2}", key, args.Length, e.Message));
            return key;
        }
    }

    public static string Parse(string text) =>
        text.StartsWith(LL_SIGN + "_", StringComparison.Ordinal) ? Get(text) : LocalizationParse.InitParseLanguage()(text);

    public static string GetText(string text) => Parse(text);

    /// <summary>
    /// Empties the cache only: sCurLangDict still holds its table, so Get keeps answering.
    /// </summary>
    public static void Release() => sLocalizationDic.Clear();

    /// <summary>Back to the start state (tests).</summary>
    internal static void ResetForTests()
    {
        sLocalizationDic.Clear();
        sCurLangDict = null;
        sCurLanguage = "";
        LanguageID = 1;
        LL_ASSETS_PATH = LL_DEFAULT_ASSERT_PATH;
        sOnLanguageChanged = null;
    }
}
