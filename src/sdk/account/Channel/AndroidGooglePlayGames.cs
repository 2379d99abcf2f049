/*
 * Signs a player in to Google Play Games by chaining two Java calls: a request for server-side
 * access, whose reply is the auth code, then a load of the current player. Login does the
 * chaining, while the other public methods make one bridge call each. They share a single Java
 * object, created on first use, and wrap their completions through Callback.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>The SDK's Play Games bridge object; every call passes the current activity first and answers on a Java thread.</summary>
public sealed class AndroidGooglePlayGames
{
    public const string JavaClassName = "com.orv.sdk.auth.googleplaygames.GooglePlayGames";

    private Android.AndroidJavaObject? mObject;

    /// <summary>
    /// The Java object is built on the first request, so constructing this class does not touch
    /// Java yet.
    /// </summary>
    private Android.AndroidJavaObject Bridge() => mObject ??= new Android.AndroidJavaObject(JavaClassName);

    public void Init(GooglePlayGamesLoginArgs args, OnOrvSDKFinish<string?>? completion) =>
        Bridge().Call("init", CommonUtil.GetAndroidCurrentActivity(), MiniJSON.Serialize(new Dictionary<string, object?>(args)), Callback(completion));

    public void RequestServerSideAccess(bool forceRefresh, OnOrvSDKFinish<string?>? completion) =>
        Bridge().Call("requestServerSideAccess", CommonUtil.GetAndroidCurrentActivity(), forceRefresh, Callback(completion));

    public void LoadCurrentPlayer(OnOrvSDKFinish<string?>? completion) =>
        Bridge().Call<bool>("loadCurrentPlayer", CommonUtil.GetAndroidCurrentActivity(), Callback(completion));

    public void CheckAuthenticated(OnOrvSDKFinish<string?>? completion) =>
        Bridge().Call<bool>("checkAuthenticated", CommonUtil.GetAndroidCurrentActivity(), Callback(completion));

    /// <summary>Server auth code, then the current player: completes with a table of "token" and "id".</summary>
    public void Login(OnOrvSDKFinish<Dictionary<string, object?>?> completion)
    {
        RequestServerSideAccess(false, (success, code, message, data) =>
        {
            // A code counts only when the flag is set and the result is 2000; success with 1000,
            // or with blank data, ends the login here with a null table.
            string? authCode = success && code == 2000 ? data : null;
            if (string.IsNullOrWhiteSpace(authCode))
            {
                AccountLog.Log("Fail login google play games while server side access requested none.");
                completion(success, code, message, null);
                return;
            }
            TokenMask.Register(authCode);
            AccountLog.Log("Finish request server sidle access before login google play games.");
            var table = new Dictionary<string, object?> { ["token"] = authCode };
            LoadCurrentPlayer((playerSuccess, playerCode, playerMessage, player) =>
            {
                AccountLog.Log("Finish load current player while login google play games.");
                var parsed = CommonUtil.String2dict(player, null);
                // An unreadable player reply gives a null "id", but the key is still present
                // beside "token".
                table["id"] = parsed == null ? null : MiniJSON.ToText(parsed.GetValueOrDefault("id"));
                // The flag comes from the player load, so a failure there still delivers the table
                // with the auth code.
                completion(playerSuccess, playerCode, playerMessage, table);
            });
        });
    }

    private static AndroidNativeCallback? Callback(OnOrvSDKFinish<string?>? completion) => completion == null ? null : new AndroidNativeCallback(completion);
}
