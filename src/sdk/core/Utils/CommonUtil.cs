/*
 * Static helpers convert text, JSON, addresses and Android values, and answer bad input with a
 * fallback such as null, an empty text or the caller's default. Instance members carry what lives
 * with one engine run: the clock reading, the rate guard and the heartbeat timer. InitLogHeartBeat
 * starts the timer and registers the pause and quit events, whose handlers stop, restart or
 * dispose it under one gate; Dispose takes the same path as quit. The rate guard keeps its call
 * times in GlobalUtil, and the JSON helpers go through MiniJSON, except Convert2Object, which
 * parses with System.Text.Json.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading.Tasks;

namespace ORV.Utils;

/// <summary>
/// SDK utilities: digests, Base64, URL encoding, JSON conversions, the rate guard, the object file store, Android
/// access and the character heartbeat. One object per engine run: the run's end stops its heartbeat.
/// </summary>
public sealed partial class CommonUtil : IDisposable
{
    private static readonly Engine.RunState<CommonUtil> sInstance = new(() => new CommonUtil());
    /// <summary>
    /// Static, unlike the heartbeat gate, so callers holding different CommonUtil objects still
    /// take turns in the rate check.
    /// </summary>
    private static readonly object sRateGate = new();
    private static readonly HttpClient sPageClient = Engine.HttpHandlerFactory.CreateSharedClient(TimeSpan.FromSeconds(10));

    public const int logHeartInterval = 30000;
    /// <summary>
    /// Guards logHeartTimer and initLogHeart together; the event handlers, Dispose and
    /// IsHeartBeatRunning may meet on different threads.
    /// </summary>
    private readonly object mHeartGate = new();
    private OrvTimer? logHeartTimer;
    /// <summary>
    /// Stays true after OnDestroy, so a heartbeat that was ended is not started again on the same
    /// object.
    /// </summary>
    private bool initLogHeart;

    public static CommonUtil Instance => sInstance.Current;

    /// <summary>
    /// Gives 32 lower-case hex digits over the UTF-8 bytes. Null gives "", while an empty text is
    /// still hashed.
    /// </summary>
    public static string GetMd5(string? text)
    {
        if (text == null) return "";
        try { return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))); }
        catch (Exception) { return ""; }
    }

    public static string? EncodeBase64(string? text, string? def)
    {
        if (text == null) return def;
        try { return Convert.ToBase64String(Encoding.UTF8.GetBytes(text)); }
        catch (Exception) { return def; }
    }

    /// <summary>
    /// Only malformed Base64 leads to the default. Bytes that decode but are not valid UTF-8 do not
    /// throw; they become replacement characters in the result.
    /// </summary>
    public static string? DecodeBase64(string? text, string? def)
    {
        if (text == null) return def;
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(text)); }
        catch (FormatException) { return def; }
    }

    /// <summary>Every UTF-8 byte as "%" and two lower-case hex digits; "" for an empty text.</summary>
    public static string UrlEncode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Each byte takes three characters, so the capacity is exact for ASCII: "a-b" becomes
        // "%61%2d%62". Letters and digits are encoded too, unlike in EscapeQueryValue.
        var sb = new StringBuilder(text.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(text)) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// Escapes a value placed into an address: reserved characters that would change the query
    /// ("&amp;", "=", "+", "#", "?", blanks, "%" and the like) are percent-encoded; letters, digits,
    /// "-._~" and ":,@/" stay as they are, so ordinary ids and version texts are unchanged.
    /// </summary>
    public static string EscapeQueryValue(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        // The first pass only looks for a character that needs escaping; without one the same
        // string is returned and nothing is built.
        bool plain = true;
        foreach (char c in value)
            if (!IsQueryPlain(c)) { plain = false; break; }
        if (plain) return value;
        var sb = new StringBuilder(value.Length + 16);
        // Four bytes hold the longest UTF-8 form of one rune; the buffer is reused for each rune,
        // and only its first n bytes are read.
        Span<byte> buf = stackalloc byte[4];
        // Walking runes, not chars, keeps a surrogate pair together as one code point. "a b" gives
        // "a%20b" and "é" gives "%C3%A9". "%" is escaped as well, so a value that is already
        // escaped changes again: "%20" becomes "%2520".
        foreach (var rune in value.EnumerateRunes())
        {
            if (rune.IsAscii && IsQueryPlain((char)rune.Value)) { sb.Append((char)rune.Value); continue; }
            int n = rune.EncodeToUtf8(buf);
            for (int i = 0; i < n; i++) sb.Append('%').Append(buf[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Tests ASCII ranges by hand, because char.IsLetter would also accept letters outside ASCII,
    /// which must be percent-encoded.
    /// </summary>
    private static bool IsQueryPlain(char c) =>
        (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9') || c is '-' or '.' or '_' or '~' or ':' or ',' or '@' or '/';

    /// <summary>
    /// Reads the engine's clock, so the rate guard, which calls this, follows engine time.
    /// </summary>
    public long CurrentTimeMillis() => ToUnixMillis(Engine.Time.UtcNow);

    /// <summary>
    /// Fractions of a millisecond are cut off, and times before 1970 come out negative.
    /// ToUniversalTime treats a DateTime of unspecified kind as local time, so pass UTC values
    /// marked as UTC.
    /// </summary>
    public long ToUnixMillis(DateTime dateTime) =>
        (long)(dateTime.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// Drops what stands before the first digit and keeps everything after it, including a trailing
    /// currency: "US$4.99" gives "4.99" and "$4 USD" gives "4 USD". A text without digits comes
    /// back unchanged.
    /// </summary>
    public static string? ParsePriceNumber(string? price)
    {
        if (price == null) return null;
        // Starting at 1 loses nothing: if the only digit is at index 0, there is no prefix to cut
        // and the whole text is the answer.
        for (int i = 1; i < price.Length; i++)
            if (char.IsAsciiDigit(price[i]))
            {
                for (int j = 0; j < price.Length; j++)
                    if (char.IsAsciiDigit(price[j])) return price.Substring(j);
            }
        return price;
    }

    /// <summary>Every server code is the SDK's general failure code.</summary>
    public static int ConvertServerCode(int serverCode) => OrvCodes.Failure;

    public static Login.Platform GetPlatformFromType(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Login.Platform.Unknown;
        // Compares with the declared names before parsing, because Enum.Parse alone would also
        // accept numeric text such as "3". Case is ignored, but surrounding blanks are not trimmed
        // and lead to Unknown.
        foreach (var name in Enum.GetNames<Login.Platform>())
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<Login.Platform>(name);
        return Login.Platform.Unknown;
    }

    public static string GetBundleId() => Foundation.BundleIdentifier();

    /// <summary>
    /// Returns the first IPv4 address in the order the resolver lists them for this host name, or
    /// "" when it lists none. A failed lookup throws to the caller.
    /// </summary>
    public static string GetIP()
    {
        foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
            if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
        return "";
    }

    /// <summary>The public address as the echo page (a setting) reports it; "" when it cannot be fetched.</summary>
    public Task<string> GetCommunalIP() => Task.Run(async () =>
    {
        string page;
        try
        {
            string url = SdkSettings.PublicIpEchoUrl;
            if (string.IsNullOrWhiteSpace(url)) return "";
            page = Encoding.UTF8.GetString(await sPageClient.GetByteArrayAsync(url).ConfigureAwait(false));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return "";
        }
        // Takes the first level-two heading that has no attributes. The dot does not match a line
        // break, so the heading must open and close on one line; otherwise the result is "".
        var match = Regex.Match(page, "<h2>.*?</h2>");
        return match.Success ? match.Value.Replace("<h2>", "", StringComparison.Ordinal).Replace("</h2>", "", StringComparison.Ordinal) : "";
    });

    public static string GenerateTargetInfo()
    {
        try
        {
            var codes = SdkSettings.TargetInfoCodes;
            // Each code becomes one UTF-16 character. A blank result, or any exception on the way,
            // gives the fallback setting.
            string word = new string(codes.Select(c => (char)c).ToArray());
            return string.IsNullOrWhiteSpace(word) ? SdkSettings.TargetInfoFallback : word;
        }
        catch (Exception)
        {
            return SdkSettings.TargetInfoFallback;
        }
    }

    /// <summary>True when the last accepted call of <paramref name="apiName"/> was at most the interval ago; a refused call does not move the window.</summary>
    public bool IsApiInvokedTooQuick(string apiName, long apiInvokeInterval)
    {
        try
        {
            // Reading the last time and storing the new one must be one step, or two threads could
            // both pass for the same name.
            lock (sRateGate)
            {
                // A name without an accepted call counts as last called at 0, the Unix epoch, so
                // its first call passes for any ordinary interval.
                long last = GlobalUtil.sApiInvokedTimeCache.TryGetValue(apiName, out var t) ? t : 0;
                long now = CurrentTimeMillis();
                // With an interval of 1000 and a call accepted at 5000, a call at 6000 is refused
                // and one at 6001 is accepted.
                if (now - last <= apiInvokeInterval) return true;
                GlobalUtil.sApiInvokedTimeCache[apiName] = now;
                return false;
            }
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The default covers blank text and a parse that throws. JSON whose root is not an object
    /// gives null, so callers must check for null even when they pass a default.
    /// </summary>
    public static Dictionary<string, object?>? String2dict(string? text, Dictionary<string, object?>? def)
    {
        if (string.IsNullOrWhiteSpace(text)) return def;
        try { return MiniJSON.Deserialize(text) as Dictionary<string, object?>; }
        catch (Exception e)
        {
            LogUtil.I?.LogWarning(e.ToString());
            return def;
        }
    }

    /// <summary>
    /// A dictionary is returned as the same object, not a copy, so changes to the result reach the
    /// caller's value. Other types are parsed from their ToString text.
    /// </summary>
    public static Dictionary<string, object?>? Object2dict(object? value, Dictionary<string, object?>? def)
    {
        try
        {
            return value switch
            {
                null => def,
                Dictionary<string, object?> d => d,
                string s => String2dict(s, def),
                _ => String2dict(value.ToString(), def),
            };
        }
        catch (Exception e)
        {
            LogUtil.I?.LogWarning(e.ToString());
            return def;
        }
    }

    public static List<object?>? String2List(string? text, List<object?>? def)
    {
        // Blank text gives null here, not the default, which is returned only when parsing throws.
        // A root that is not a list also gives null.
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return MiniJSON.DeserializeOrThrow(text) as List<object?>; }
        catch (Exception e)
        {
            LogUtil.I?.Log("Exception string2list.e=" + e.Message + " text=" + text);
            LogUtil.I?.LogWarning(e.ToString());
            return def;
        }
    }

    public static Dictionary<string, object?>? DictStr2Obj(IDictionary<string, string>? dict) =>
        dict?.ToDictionary(p => p.Key, p => (object?)p.Value);

    /// <summary>
    /// A null value becomes "", so each key is kept. A null dictionary stays null.
    /// </summary>
    public static Dictionary<string, string>? DictObj2Str(IDictionary<string, object?>? dict) =>
        dict?.ToDictionary(p => p.Key, p => MiniJSON.ToText(p.Value) ?? "");

    /// <summary>
    /// A string is taken as JSON text and a dictionary is first written out as JSON; other types,
    /// blank strings, a JSON null and failed parses give the default.
    /// </summary>
    public static T? Convert2Object<T>(object? value, T? def)
    {
        try
        {
            string? json = value switch
            {
                Dictionary<string, object?> d => MiniJSON.Serialize(d),
                string s when !string.IsNullOrWhiteSpace(s) => s,
                _ => null,
            };
            if (json == null) return def;
            // IncludeFields is needed for types that hold their data in public fields, since
            // System.Text.Json fills only properties by default.
            var result = System.Text.Json.JsonSerializer.Deserialize<T>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
            return result == null ? def : result;
        }
        catch (Exception)
        {
            return def;
        }
    }

    public static List<T>? ConvertCollection2List<T>(ICollection<T>? collection) => collection == null ? null : new List<T>(collection);

    public static Android.AndroidJavaObject? GetAndroidCurrentActivity()
    {
        try { return Android.AndroidActivity.Current; }
        catch (Exception e)
        {
            Engine.Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Exception get android current activity.{0}", e));
            return null;
        }
    }

    public static Android.AndroidJavaObject? AndroidMainActivity()
    {
        try { return Android.AndroidActivity.Current; }
        catch (Exception)
        {
            Engine.Debug.LogWarning("EngineActivity error!");
            return null;
        }
    }

    public static Android.AndroidJavaObject? ConvertList2AndroidArrayList(IList<string?>? list)
    {
        if (list == null) return null;
        try
        {
            var array = new Android.AndroidJavaObject("java.util.ArrayList");
            // Java's add returns a boolean, so the call must ask for bool to match the method's
            // signature. A null item goes in as "", which keeps count and positions equal to the
            // source list.
            foreach (var item in list) array.Call<bool>("add", item ?? "");
            return array;
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("Exception convert list to android ArrayList.e=" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Returns false only for an error the user can resolve, after showing the dialog for it. A
    /// switched-off check, other errors and exceptions count as available.
    /// </summary>
    public bool isGooglePlayServicesAvailable(Android.AndroidJavaObject? activity)
    {
        try
        {
            LogUtil.I?.Log("ORV=>GPay isGooglePlayServicesAvailable check:" + GlobalUtil.sGooglePlayServiceCheck);
            if (!GlobalUtil.sGooglePlayServiceCheck)
            {
                LogUtil.I?.Log("ORV=>GPay isGooglePlayServicesAvailable...not check, return true");
                return true;
            }
            using var api = new Android.AndroidJavaClass("com.google.android.gms.common.GoogleApiAvailability");
            var instance = api.CallStatic<Android.AndroidJavaObject>("getInstance");
            int result = instance.Call<int>("isGooglePlayServicesAvailable", activity);
            // Zero is the success code of Google Play services.
            if (result == 0)
            {
                LogUtil.I?.Log("ORV=>GPay isGooglePlayServicesAvailable...2...true");
                return true;
            }
            if (instance.Call<bool>("isUserResolvableError", result))
            {
                LogUtil.I?.Log("ORV=>GPay isGooglePlayServicesAvailable...false resultCode:" + result);
                instance.Call<Android.AndroidJavaObject>("getErrorDialog", activity, result, 65820).Call("show");
                return false;
            }
            LogUtil.I?.Log("ORV=>GPay isGooglePlayServicesAvailable... 1...true");
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("ORV=>GPay isGooglePlayServicesAvailable ex:" + e);
            return true;
        }
    }

    /// <summary>Starts the 30-second character heartbeat once per engine run.</summary>
    public void InitLogHeartBeat()
    {
        lock (mHeartGate)
        {
            // A second call leaves before the registrations below, so the handlers are registered
            // once per object.
            if (initLogHeart) return;
            initLogHeart = true;
            logHeartTimer = new OrvTimer(logHeartInterval, true, _ => SDKGateway.SendHeartBeatLog());
            logHeartTimer.Start();
        }
        // Registered after the gate is released, so no foreign code runs while it is held; both
        // handlers take it themselves.
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationPause, OnApplicationPause, this);
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.OnApplicationQuit, OnDestroy, this);
    }

    internal bool IsHeartBeatRunning { get { lock (mHeartGate) return logHeartTimer?.IsRunning == true; } }

    public void OnApplicationPause(object?[]? args)
    {
        // Anything but exactly one argument that is a true bool counts as a resume and starts the
        // timer.
        bool paused = args != null && args.Length == 1 && args[0] is bool b && b;
        lock (mHeartGate)
        {
            // After OnDestroy the timer is gone, and a late resume event must not bring it back.
            if (logHeartTimer == null) return;
            if (paused) logHeartTimer.Stop();
            else logHeartTimer.Start();
        }
    }

    /// <summary>
    /// Can run more than once, by the quit event and then by Dispose: clearing the field makes the
    /// later call do nothing.
    /// </summary>
    public void OnDestroy(object?[]? args)
    {
        lock (mHeartGate)
        {
            logHeartTimer?.Dispose();
            logHeartTimer = null;
        }
    }

    public void Dispose() => OnDestroy(null);
}
