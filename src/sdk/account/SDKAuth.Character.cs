/*
 * Authorises a game character through the gateway and turns the outcome into an SDK callback code.
 * CharacterLogin queries or creates the account's characters, lets the listener pick one and
 * passes it to SetCharacterInfo. That method stores the choice in V3SDKManager, calls
 * DoCharacterAuthorize and, on success, restarts the refresh manager, push and customer service.
 * On failure CharacterFailureCode chooses the code from the reply. The character token is not
 * passed between these methods: they read it from GlobalUtil.sCharacterJwtToken, so the gateway
 * reply has to be stored before the token is checked.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using ORV.Utils;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>Character authorisation and the unified character login.</summary>
public partial class SDKAuth
{
    public static void SetCharacterInfo(SDKCharacterInfo? info, AuthCallBack? callback)
    {
        Batch("cp_set_character_info", info?.ToString(), "");
        AuthEventManager.DispatchAuthEvent(sAuthType, AuthEvent.CHARACTER_AUTH_START);
        Log("Auth SetCharacterInfo");
        if (info == null || string.IsNullOrWhiteSpace(info.CharacterId))
        {
            const string empty = "ORV SDK Error: SetCharacterInfo character is empty!";
            callback?.Invoke(AuthV3CallbackCode.AUTH_SET_CHARACTER_ERROR, empty, "");
            Batch("cp_set_character_info_callback", empty, "");
            return;
        }
        // The refresh manager stops before the current character changes, and this method starts
        // it again only once the new character is authorised. A blank id has already returned
        // above, so it leaves the refresh and the stored character as they were.
        SDKAuthRefreshManager.Instance.Stop();
        V3SDKManager.Instance.CharacterInfo = info;
        // The id is copied to a local so that the callback logs and hands on the same id that was
        // sent, even if the game changes the info object meanwhile.
        string id = info.CharacterId;
        Log("Auth SetCharacterInfo...start CharacterAuthorize, CharacterId:" + id);
        DoCharacterAuthorize(id, (authorised, message, data) =>
        {
            // Null data becomes an empty string, so the failure mapping and the game's callback
            // both receive non-null text.
            string dataText = MiniJSON.ToText(data) ?? "";
            Log("Auth SetCharacterInfo...CharacterAuthorize finished, success:{0}, message:{1} data={2}", authorised, message, dataText);
            AuthV3CallbackCode code;
            if (authorised)
            {
                Log("Finish do character authorize.characterId={0} message={1} data={2}", id, message, dataText);
                Batch("cp_set_character_info_callback", "Finish do character authorize. characterId=" + id + " message=" + message, "");
                SDKAuthRefreshManager.Instance.Init();
                if (V3SDKManager.Instance.ServiceStatus.MessageServiceOpened) SDKPush.PushAutoInit();
                else LogUtil.I?.LogWarning("sdk message service isn't opened");
                UpdateCustomerServiceConfig(id);
                code = AuthV3CallbackCode.AUTH_SET_CHARACTER_SUCCESS;
            }
            else
            {
                Log("Fail do character authorize.characterId={0} message={1} data={2}", id, message, dataText);
                Batch("cp_set_character_info_callback", F("Fail do character authorize. characterId={0} message={1} data={2}", id, message, dataText), "");
                // Runs before the upload and the callback because it may extend message through
                // the ref parameter, and both should carry the extended text.
                code = CharacterFailureCode(id, ref message, data, dataText);
                Upload("orv_character_auth", F("Exception parse fail do character authorize.characterId={0} data={1}", id, dataText), message, dataText);
            }
            callback?.Invoke(code, message, dataText);
            AuthEventManager.DispatchAuthEvent(sAuthType, AuthEvent.CHARACTER_AUTH_FINISH);
        });
    }

    /// <summary>Hands the new character token and player id to the customer-service library.</summary>
    private static void UpdateCustomerServiceConfig(string characterId)
    {
        // An exception here is logged and goes no further. The call sits before the success code
        // is set, so without the catch a customer-service error would keep the game from getting
        // its callback.
        try
        {
            var config = ORV.SDK.AICS.AicsParamConfig.Current();
            config.AccountToken = GlobalUtil.sCharacterJwtToken;
            config.PlayerId = characterId;
            ORV.SDK.AICS.SDKAicsManager.Instance.UpdateConfig(config);
        }
        catch (Exception e)
        {
            Log("Exception update customer service config.e=" + e.Message);
        }
    }

    /// <summary>
    /// Picks the code from error_code and, for 5003 and 5000, also from the exact error_msg. For
    /// example, 5003 with "character is forbidden" gives AUTH_CHARACTER_BANNED_ERROR, while 5003
    /// with another text falls to the default, AUTH_SET_CHARACTER_ERROR.
    /// </summary>
    private static AuthV3CallbackCode CharacterFailureCode(string id, ref string? message, object? data, string dataText)
    {
        // Without data there is no error_code to read, so a missing account token is recognised by
        // its message and gets the same code as 5021.
        if (data == null && message == SDKCore.OrvAccountTokenIsNullOrEmpty) return AuthV3CallbackCode.AUTH_ACCOUNT_TOKEN_IS_INVALID;
        try
        {
            if (MiniJSON.Deserialize(dataText) is not Dictionary<string, object?> d || !d.ContainsKey("error_code")) return AuthV3CallbackCode.AUTH_SET_CHARACTER_ERROR;
            string errorMsg = MiniJSON.SafeGetString(d, "error_msg");
            switch (JsonValue.ToInt(d["error_code"]))
            {
                case 5003 when errorMsg == "character is forbidden":
                    return AuthV3CallbackCode.AUTH_CHARACTER_BANNED_ERROR;
                case 5000 when errorMsg == "character id is not belongs to account id in access token":
                {
                    string accountId = V3SDKManager.Instance.AccountId;
                    // Both ids are added to the message so that the game and the upload can see
                    // which character was tried with which account.
                    message = message + " CharacterId:" + id + " accountId:" + accountId;
                    Error("Fail auth character while character id is not belongs to current login account id." + F("characterId={0} accountId={1}errorCode={2}", id, accountId, 5000));
                    Upload("orv_character_auth", "Character id is not belongs to account id in access token.characterId=" + id + " accountId=" + accountId + "data=" + dataText, message, dataText);
                    return AuthV3CallbackCode.AUTH_SET_CHARACTER_ERROR;
                }
                case 5021:
                    Log("Fail auth character while account token is invalid. data=" + dataText);
                    return AuthV3CallbackCode.AUTH_ACCOUNT_TOKEN_IS_INVALID;
                default:
                    return AuthV3CallbackCode.AUTH_SET_CHARACTER_ERROR;
            }
        }
        catch (Exception e)
        {
            // A reply that can't be read still yields a code, so SetCharacterInfo goes on to
            // invoke the game's callback.
            string text = F("Exception parse fail do character authorize.e={0} characterId={1} message={2} data={3}", e.Message, id, message, dataText);
            Error(text);
            Batch("cp_set_character_info_callback", text, "");
            return AuthV3CallbackCode.AUTH_SET_CHARACTER_ERROR;
        }
    }

    /// <summary>
    /// Sends the id with the current scope text and passes the gateway's message and data on
    /// unchanged. Only the flag is recomputed: a successful reply that leaves the character token
    /// blank is reported as not authorised.
    /// </summary>
    public static void DoCharacterAuthorize(string? id, AuthBindCallBack? callback)
    {
        Log("Auth DoCharacterAuthorize");
        SDKGateway.CharacterAuthorize(id, SDKAuthImplement.Instance.ScopeText, (success, message, data) =>
        {
            Log("Auth DoCharacterAuthorize finished. success={0}  message={1} data={2}", success, message, T(data));
            // Has to come before the next line, which judges the result by the token held in
            // GlobalUtil and not by the reply itself.
            if (success) V3SDKManager.Instance.GateWayResultInfo.SetGateway2Info(MiniJSON.ToText(data));
            bool authorised = success && !string.IsNullOrWhiteSpace(GlobalUtil.sCharacterJwtToken);
            string text = F("Auth DoCharacterAuthorize finished.authSucceed={0} success={1} message={2}", authorised, success, message);
            Log(text);
            callback?.Invoke(authorised, message, data);
            Batch("sdk_character_authorize_callback", authorised ? text : text + F(" data={0}", T(data)), "");
        }, false, null);
    }

    /// <summary>Query or create the account's characters, let the game choose one, authorise it.</summary>
    internal static async Task CharacterLogin(Dictionary<string, object?>? clientInfo, IAuthCallBack? listener)
    {
        // TrySetResult ignores a second answer, and RunContinuationsAsynchronously keeps the rest
        // of this method from running inside the gateway's callback.
        var answer = new TaskCompletionSource<(bool, string?, object?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        SDKGateway.CharacterQueryOrCreate((s, m, d) => answer.TrySetResult((s, m, d)), clientInfo);
        var (success, message, data) = await answer.Task.ConfigureAwait(true);
        Log("CharacterQueryOrCreate...success: {0}, characterMessage: {1}, characterData: {2}", success, message, T(data));
        // With no listener the characters are still queried or created, but none is chosen or
        // authorised.
        if (listener == null) return;
        if (!success)
        {
            listener.OnFail(1, message);
            return;
        }
        if (MiniJSON.Deserialize(MiniJSON.ToText(data)) is not Dictionary<string, object?> d || !d.TryGetValue("characters", out var listValue))
        {
            listener.OnFail(1, "character list is empty");
            return;
        }
        var characters = new List<CharacterStruct>();
        // A value that isn't a list leaves the result empty and ends in "no characters". Entries
        // that SaveData rejects are left out, so the game chooses only among those it accepted.
        if (listValue is List<object?> list)
            foreach (var entry in list)
            {
                var character = new CharacterStruct();
                if (character.SaveData(entry)) characters.Add(character);
            }
        if (characters.Count == 0)
        {
            listener.OnFail(1, "no characters");
            return;
        }
        string? chosenId;
        // An exception from the game's filter counts as no choice, which selects the first
        // character below.
        try { chosenId = await listener.FilterCharacter(characters).ConfigureAwait(true); }
        catch (Exception) { chosenId = null; }
        // With characters "a" and "b", a blank choice takes "a", "b" takes the second, and "c"
        // matches nothing and fails.
        CharacterStruct? chosen = string.IsNullOrWhiteSpace(chosenId) ? characters[0] : characters.Find(c => c.CharacterId == chosenId);
        if (chosen == null)
        {
            listener.OnFail(1, "No matching character info");
            return;
        }
        var info = new SDKCharacterInfo { CharacterId = chosen.CharacterId, ServerId = chosen.ServerId, NickName = chosen.NickName, IconUrl = chosen.Icon };
        // This method's task can complete before the authorisation answers; the listener then gets
        // the outcome from this callback. Failures found earlier use code 1, those from here the
        // number of the AuthV3CallbackCode.
        SetCharacterInfo(info, (code, m, result) =>
        {
            Log("SetCharacterInfo...code: {0}, message: {1}, data: {2}", code, m, T(result));
            if (code == AuthV3CallbackCode.AUTH_SET_CHARACTER_SUCCESS) listener.OnSuccess(result as string);
            else listener.OnFail((int)code, m);
        });
    }
}
