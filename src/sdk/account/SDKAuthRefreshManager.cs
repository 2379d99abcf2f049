using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>
/// Renews the account token with the auth service and then the character token with the gateway,
/// once an hour on the engine clock, from the first character authorisation until the game quits.
/// </summary>
public sealed class SDKAuthRefreshManager
{
    public const int refreshInterval = 3600000;

    private SDKAuthRefreshManager() { }

    internal static SDKAuthRefreshManager Create() => new();

    public static SDKAuthRefreshManager Instance => AccountRunState.Current.Refresh;

    public bool isInit { get; private set; }

    internal OrvTimer? refreshTokenTimer { get; private set; }

    public void Init()
    {
        try
        {
            if (isInit && refreshTokenTimer != null)
            {
                refreshTokenTimer.Start();
                return;
            }
            Log("Init auth refresh manager.");
            var timer = new OrvTimer(refreshInterval, true, _ => RefreshAccountToken(this, EventArgs.Empty));
            refreshTokenTimer = timer;
            timer.Start();
            V3SDKManager.Instance.RegisterEvent("OnApplicationQuit", OnDestroy, this);
            isInit = true;
        }
        catch (Exception e)
        {
            Error("Exception init auth refresh manager." + e.Message);
        }
    }

    public void Stop()
    {
        Log("Stop auth refresh manager.");
        if (!isInit || refreshTokenTimer == null) return;
        try { refreshTokenTimer.Stop(); }
        catch (Exception) { /* a timer already torn down is as good as stopped */ }
        refreshTokenTimer = null;
    }

    public void OnDestroy(object?[]? args) => Stop();

    /// <summary>The timer's handler (a worker thread): sends the account-token request for the account logged in now.</summary>
    public void RefreshAccountToken(object? sender, EventArgs args)
    {
        Log("RefreshAccountToken");
        string token = V3SDKManager.Instance.AccountToken;
        if (string.IsNullOrEmpty(token))
        {
            Log("RefreshAccountToken but AccountToken is empty, return, do nothing");
            return;
        }
        string account = V3SDKManager.Instance.AccountId;
        string clientId = SDKAuthImplement.Instance.ClientID;
        string scopes = SDKAuthImplement.Instance.ScopeText;
        Log("name = {0} path = {1} clientId = {2} scopes = {3}", Names.ServerName.Auth, "/refresh/token", clientId, scopes);
        var parameters = new Dictionary<string, object?> { ["client_id"] = clientId, ["scopes"] = scopes };
        SDKCore.ORVAccountRequest(Names.ServerName.Auth, "/refresh/token", SDKCore.Method.Get, parameters, (success, message, data) =>
        {
            // A logout or another login since the run started makes its answer stale.
            if (string.IsNullOrEmpty(V3SDKManager.Instance.AccountToken) || V3SDKManager.Instance.AccountId != account)
            {
                Log("Drop refresh account token answer: the account changed or logged out.");
                return;
            }
            RefreshAccountTokenCallback(success, message, data);
        });
    }

    public void RefreshAccountTokenCallback(bool success, string? message, object? data)
    {
        Log("RefreshAccountTokenCallback success:{0}, message:{1}", success, message);
        if (!success) return;
        try
        {
            var reply = MiniJSON.Deserialize(MiniJSON.ToText(data)) as Dictionary<string, object?>;
            string jwt = MiniJSON.SafeGetString(reply, "jwt");
            string expireAt = MiniJSON.SafeGetString(reply, "expire_at");
            var record = V3SDKManager.Instance.AuthResultInfo;
            if (jwt.Length > 0) record.jwt = jwt;
            if (expireAt.Length > 0) record.expire_at = long.Parse(expireAt, System.Globalization.CultureInfo.InvariantCulture);
            Log("result expire_at = " + record.expire_at);
            RefreshCharacterToken();
        }
        catch (Exception)
        {
            // A reply that does not read (an "expire_at" that is no number) ends this run quietly on purpose: the
            // tokens held stay as they were, nothing waits for this run, and the next hourly run asks again.
        }
    }

    public void RefreshCharacterToken()
    {
        var manager = V3SDKManager.Instance;
        if (string.IsNullOrEmpty(manager.AccountToken))
        {
            Log("Account token is empty!");
            return;
        }
        long now = (long)Math.Round((Engine.Time.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        if (now >= manager.AuthResultInfo.expire_at)
        {
            Engine.Debug.LogWarning(F("Account token expire_at {0}!", manager.AuthResultInfo.expire_at));
            return;
        }
        string characterId = manager.CharacterInfo.CharacterId;
        if (string.IsNullOrEmpty(characterId))
        {
            Log("characterId is empty!");
            return;
        }
        SDKGateway.CharacterAuthorize(characterId, SDKAuthImplement.Instance.ScopeText, (s, m, d) => RefreshCharacterTokenCallback(s, m, d), false, null);
    }

    public void RefreshCharacterTokenCallback(bool success, string? message, object? data)
    {
        Log("RefreshCharacterTokenCallback success = {0}, message = {1}, data = {2}", success, message, T(data));
        if (success) V3SDKManager.Instance.GateWayResultInfo.SetGateway2Info(MiniJSON.ToText(data));
    }
}
