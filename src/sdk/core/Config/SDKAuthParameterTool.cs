/*
 * Holds the configuration as an immutable-by-convention dictionary that is replaced on each write.
 * LoadOrvConfig fills it from JSON, SetValue changes single entries at run time, and the getters
 * read whichever dictionary is current. Changing the UI language also notifies the global SDK and
 * may restart push setup.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The SDK configuration store (text pairs), loaded from the channel configuration. Reads from the
/// Java thread see a copy published after each change, never a map being written. One store per
/// engine run: a new run loads the configuration again.
/// </summary>
public sealed class SDKAuthParameterTool
{
    private static readonly Engine.RunState<SDKAuthParameterTool> sRun = new(() => new SDKAuthParameterTool());
    /// <summary>
    /// Taken by writers only, so two writes cannot copy the same dictionary and lose one of the
    /// changes.
    /// </summary>
    private readonly object mGate = new();
    /// <summary>
    /// Must not be changed in place, because readers use it without the lock.
    /// </summary>
    private Dictionary<string, string> parameter = new(StringComparer.Ordinal);

    public static SDKAuthParameterTool Instance => sRun.Current;

    public string GetValue(AuthParameterKey key) => GetValueWithKey(key.ToParameterString());

    /// <summary>
    /// Missing and blank keys both give "", so callers cannot tell an absent value from an empty
    /// one.
    /// </summary>
    public string GetValueWithKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key)) return "";
        return parameter.TryGetValue(key, out var v) ? v : "";
    }

    public void SetValue(AuthParameterKey key, string? value)
    {
        string text = key.ToParameterString();
        string? previous = parameter.TryGetValue(text, out var p) ? p : null;
        Store(text, value ?? "");
        // For these keys the log shows the key name but leaves both values empty.
        bool secret = key is AuthParameterKey.TwitterClientSecret or AuthParameterKey.VKClientSecret or AuthParameterKey.GoogleClientSecret or AuthParameterKey.FacebookClientSecret;
        LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "SDKAuth parameter tool set key={0}, originValue={1}, value={2}", key, secret ? "" : previous, secret ? "" : value));
        if (key != AuthParameterKey.UserDefinedLanguage) return;
        GlobalSDK.Instance.SetUiLanguage(value);
        // Push is set up again only when the language really changed and a character token is
        // already held.
        if (value != previous && SDKConstants.IsQ9Game() && !string.IsNullOrEmpty(V3SDKManager.Instance.GateWayResultInfo.character_jwt_token))
            SDKPush.PushAutoInit();
    }

    /// <summary>
    /// Overwrites an existing entry too; unlike SetValue it neither logs nor triggers the language
    /// steps.
    /// </summary>
    public void SetValueWhenFirstLoad(string key, string value) => Store(key, value);

    private void Store(string key, string value)
    {
        lock (mGate)
        {
            var copy = new Dictionary<string, string>(parameter, StringComparer.Ordinal) { [key] = value };
            parameter = copy;
        }
    }

    public string? GetCustomParams(string key)
    {
        try { return GlobalSDK.Instance.GetCustomParams(key); }
        catch (Exception e)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Exception get custom params.key={0} e={1}", key, e.Message));
            return "";
        }
    }

    /// <summary>
    /// Only "true" in any letter case counts; "1", "" and null give false.
    /// </summary>
    public bool GetCustomParamsBool(AuthParameterKey key) =>
        GetCustomParams(key.ToParameterString())?.ToLowerInvariant() == "true";

    public void LoadOrvConfig()
    {
        string? config = GlobalSDK.Instance.GetXmlConfigString();
        if (string.IsNullOrEmpty(config) || MiniJSON.Deserialize(config) is not Dictionary<string, object?> members)
        {
            // The configuration holds client ids and secrets: never written to the log.
            LogUtil.I?.Log("LoadOrvConfig failed.config json is: " + TokenMask.Mask);
            return;
        }
        LogUtil.I?.Log("LoadOrvConfig success.");
        try
        {
            foreach (var member in members)
            {
                // Loading stops here but keeps what was stored before: with {"a":1,"b":null,"c":2}
                // only "a" is loaded.
                if (member.Value == null) throw new FormatException("Member " + member.Key + " is null.");
                SetValueWhenFirstLoad(member.Key, MiniJSON.ToText(member.Value)!);
            }
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("LoadOrvConfig failed,IOS Channel Login config xml parse error." + e.Message);
        }
    }
}
