/*
 * Turns a small JSON object into display text for the current language, and separately serves
 * named global values from registered callbacks. Parse reads the JSON into plain dictionaries and
 * lists, and Render picks a handler by the object's "typ"; the "lc" handler calls Render again for
 * its arguments, so values can nest. Handlers report bad input by throwing, and Parse turns those
 * exceptions into its fallback results. RegisterFunction and GetGlobalValue share the static
 * callback and cache dictionaries.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace QEL.Localization;

public static partial class LocalizationMgr
{
    /// <summary>Global-value callback supplied by the game logic: the value, and optionally "true" to cache it.</summary>
    public delegate List<string> LuaFuncInvoke();

    /// <summary>Renders rich values (small JSON objects) into display text in the current language.</summary>
    public static class LocalizationParse
    {
        public delegate string ParseFunction(Dictionary<string, object?> value);

        /// <summary>Marks a rendered "lc" argument whose type was empty: the whole result becomes empty.</summary>
        private sealed class EmptyResult : Exception { }

        /// <summary>
        /// Handlers read fields through the indexer, so a missing field throws and Parse gives back
        /// the raw text. "float_no_comma" takes its val in ten-thousandths: 12345 with precision 2
        /// becomes 1.2345 and prints "1.23".
        /// </summary>
        private static readonly Dictionary<string, ParseFunction> mParseFunctions = new(StringComparer.Ordinal)
        {
            ["lc"] = ParseLc,
            ["plain"] = v => v["txt"] as string ?? throw new FormatException("txt is not a text"),
            ["var"] = v => v["txt"] as string ?? throw new FormatException("txt is not a text"),
            ["int"] = v => FormatIntegerByLangguage(CurrentLanguage, ToLong(v["val"]).ToString(CultureInfo.InvariantCulture)),
            ["float"] = v => FormatFloatByLanguage(CurrentLanguage, ToFloat(v["val"]), ToShort(v["precision"])),
            ["percent"] = v => FormatPercentByLanguage(CurrentLanguage, ToFloat(v["val"]), ToShort(v["precision"])),
            ["int_unit"] = v => FormatIntUnitByLanguage(CurrentLanguage, ToLong(v["val"]), ToInt(v["precision"])),
            ["int_no_comma"] = v => v["val"] switch
            {
                string s => s,
                long l => l.ToString(CultureInfo.InvariantCulture),
                double d => d.ToString(CultureInfo.InvariantCulture),
                _ => throw new FormatException("val is not a number or text"),
            },
            ["float_no_comma"] = v => (ToLong(v["val"]) / 10000.0).ToString("F" + ToInt(v["precision"]).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        };

        /// <summary>
        /// Digits is the digit count at which a unit starts, so its divisor is 10^(Digits-1): 5
        /// stands for 10000. Keep each row ascending, because the search stops at the first entry
        /// that is too large.
        /// </summary>
        private static readonly Dictionary<string, (int Digits, string Word)[]> mIntUnitMappingDic = new(StringComparer.Ordinal)
        {
            ["cn"] = new[] { (5, "万"), (9, "亿"), (12, "兆") },
            ["en"] = new[] { (4, "K"), (7, "M"), (10, "B"), (13, "T") },
            ["de"] = new[] { (4, "Tsd."), (7, "Mio."), (10, "Md."), (13, "Bio.") },
            ["ru"] = new[] { (4, "тыс"), (7, "млн"), (10, "млрд"), (13, "трлн") },
            ["fr"] = new[] { (4, "K"), (7, "M"), (10, "Md"), (13, "B") },
            ["jp"] = new[] { (5, "万"), (9, "億"), (12, "兆") },
            ["kr"] = new[] { (5, "만"), (9, "억"), (12, "조") },
            ["sp"] = new[] { (4, "K"), (7, "M"), (10, "Md"), (13, "B") },
        };

        private static readonly Dictionary<string, LuaFuncInvoke> mFunctionDic = new(StringComparer.Ordinal);
        private static readonly Dictionary<string, string> mCaCheDic = new(StringComparer.Ordinal);

        public static Func<string, string> InitParseLanguage() => Parse;

        /// <summary>
        /// Text that is not a JSON object, or that a handler rejects, comes back unchanged, so
        /// plain text can pass through. With "en" current, {"typ":"int","val":1234567} gives
        /// "1,234,567".
        /// </summary>
        public static string Parse(string text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return text;
                var map = (Dictionary<string, object?>)ToValue(doc.RootElement)!;
                return Render(map);
            }
            catch (EmptyResult)
            {
                // One argument with an empty type deep inside an "lc" value is enough to land
                // here, because the exception leaves all nested Render calls.
                return "";
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidCastException or OverflowException or ArgumentException)
            {
                return text;
            }
        }

        private static string Render(Dictionary<string, object?> map)
        {
            // A missing "typ" throws KeyNotFoundException and so yields the raw text, while a
            // "typ" that is null, empty or not a string yields an empty result.
            object? typ = map["typ"];
            if (typ is not string t || t.Length == 0) throw new EmptyResult();
            return mParseFunctions[t](map);
        }

        private static string ParseLc(Dictionary<string, object?> v)
        {
            string text = Get(v["txt"] as string ?? throw new FormatException("txt is not a text"));
            // Without "args" the text skips string.Format, so braces in it stay literal. Even an
            // empty list sends it through formatting, where a placeholder with no argument throws.
            if (!v.TryGetValue("args", out object? args)) return text;
            if (args is not List<object?> list) throw new FormatException("args is not a list");
            var rendered = new object?[list.Count];
            for (int i = 0; i < list.Count; i++)
                rendered[i] = Render(list[i] as Dictionary<string, object?> ?? throw new FormatException("an argument is not an object"));
            return string.Format(CultureInfo.InvariantCulture, text, rendered);
        }

        private static object? ToValue(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => ToMap(e),
            JsonValueKind.Array => ToList(e),
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };

        /// <summary>
        /// A repeated property name keeps its last value, because the indexer overwrites.
        /// </summary>
        private static Dictionary<string, object?> ToMap(JsonElement e)
        {
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject()) map[p.Name] = ToValue(p.Value);
            return map;
        }

        private static List<object?> ToList(JsonElement e)
        {
            var list = new List<object?>();
            foreach (var item in e.EnumerateArray()) list.Add(ToValue(item));
            return list;
        }

        /// <summary>
        /// Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Null, booleans, maps
        /// and lists throw FormatException.
        /// </summary>
        private static long ToLong(object? v) => v switch
        {
            long l => l,
            double d => (long)Math.Round(d, MidpointRounding.ToEven),
            string s => Convert.ToInt64(s, CultureInfo.InvariantCulture),
            _ => throw new FormatException("not a number"),
        };

        private static float ToFloat(object? v) => v switch
        {
            long l => l,
            double d => (float)d,
            string s => float.Parse(s, CultureInfo.InvariantCulture),
            _ => throw new FormatException("not a number"),
        };

        /// <summary>
        /// Checked, so a precision such as 40000 throws OverflowException and does not wrap to a
        /// negative number.
        /// </summary>
        private static short ToShort(object? v) => checked((short)ToLong(v));

        private static int ToInt(object? v) => checked((int)ToLong(v));

        /// <summary>
        /// The first callback under a name stays; a second one is only logged.
        /// </summary>
        public static void RegisterFunction(string name, LuaFuncInvoke callback)
        {
            if (!mFunctionDic.TryAdd(name, callback))
                Debug.LogError("[LocalizationParse] RegisterFunction: " + name + " is already registered");
        }

        public static string GetGlobalValue(string name)
        {
            if (mCaCheDic.TryGetValue(name, out string? cached)) return cached;
            if (!mFunctionDic.TryGetValue(name, out LuaFuncInvoke? callback))
            {
                Debug.Log("[LocalizationParse] GetGlobalValue : not find lua function");
                return name;
            }
            List<string> result = callback() ?? new List<string>();
            string value = result.Count > 0 ? result[0] : "";
            // Caching needs exactly two items with "true" as the second; otherwise the callback
            // runs again on the next call.
            if (result.Count == 2 && result[1] == "true") mCaCheDic[name] = value;
            return value.Length == 0 ? name : value;
        }

        /// <summary>
        /// Groups by thousands for "en" and by ten thousands for "cn" (1234567 becomes "123 4567");
        /// other languages keep the digits as they are.
        /// </summary>
        public static string FormatIntegerByLangguage(string language, string integerText) => language switch
        {
            "en" => FormatInteger(integerText, 3, ','),
            "cn" => FormatInteger(integerText, 4, ' '),
            _ => integerText,
        };

        /// <summary>
        /// Only the part before the dot is grouped: 1234.5 with precision 2 in "en" becomes
        /// "1234.50", then "1,234" plus ".50". Precision 0 leaves no dot and throws, so Parse
        /// returns the raw text.
        /// </summary>
        public static string FormatFloatByLanguage(string language, float value, short precision)
        {
            string text = value.ToString("F" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            int dot = text.IndexOf('.', StringComparison.Ordinal);
            if (dot < 0) throw new FormatException("a float needs decimals");
            return FormatIntegerByLangguage(language, text[..dot]) + text[dot..];
        }

        public static string FormatPercentByLanguage(string language, float value, short precision)
        {
            // The value is a fraction: 0.125 with precision 1 gives "12.5", and the sign is added
            // for "en" and "cn" alone.
            string text = (value * 100f).ToString("F" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            return language is "en" or "cn" ? text + "%" : text;
        }

        public static string FormatIntUnitByLanguage(string language, long value, int precision)
        {
            int n = 1;
            float f = value / 10f;
            // Each pass divides by ten: for 12345 the values 1234.5, 123.45, 12.345 and 1.2345
            // raise n from 1 to 5. Zero and negative values never enter, so they print without a
            // unit.
            while (f > 1f)
            {
                n++;
                f /= 10f;
            }
            if (!mIntUnitMappingDic.TryGetValue(language, out var units)) throw new FormatException("no unit table for " + language);
            int k = 0;
            string word = "";
            foreach (var (digits, unitWord) in units)
            {
                if (digits > n) break;
                k = digits;
                word = unitWord;
            }
            string fixedFormat = "F" + precision.ToString(CultureInfo.InvariantCulture);
            // Below the first unit the number keeps its size but still gets the decimals: 999 with
            // precision 1 prints "999.0".
            if (k == 0) return value.ToString(fixedFormat, CultureInfo.InvariantCulture);
            // 12345 with precision 1 has k = 4 in "en", so it is divided by 10^3 and prints "12.3
            // K"; in "cn" k = 5 gives "1.2 万".
            return (value / Math.Pow(10, k - 1)).ToString(fixedFormat, CultureInfo.InvariantCulture) + " " + word;
        }

        /// <summary>
        /// Works on the reversed text so that groups count from the lowest digit. groupSize must be
        /// above zero, because the capacity below divides by it.
        /// </summary>
        public static string FormatInteger(string integerText, int groupSize, char separator)
        {
            string reversed = Reverse(integerText);
            var sb = new StringBuilder(reversed.Length + reversed.Length / groupSize);
            int run = 0;
            for (int i = 0; i < reversed.Length; i++)
            {
                char c = reversed[i];
                sb.Append(c);
                if (char.IsDigit(c))
                {
                    run++;
                    // Looking ahead for another digit keeps a separator from landing next to a
                    // minus sign: "-123456" becomes "-123,456".
                    if (run == groupSize && i + 1 < reversed.Length && char.IsDigit(reversed[i + 1]))
                    {
                        sb.Append(separator);
                        run = 0;
                    }
                }
            }
            return Reverse(sb.ToString());
        }

        public static string Reverse(string text)
        {
            char[] chars = text.ToCharArray();
            Array.Reverse(chars);
            return new string(chars);
        }
    }
}
