/*
 * Asks the gateway for an account's characters and reduces the answer to success, empty or error.
 * AfterAuthorized relies on that three-way split: AUTH_EMPTY_CHARACTER is the result that can
 * start auto-binding, while a failed or unreadable answer gives AUTH_UNKNOWN_ERROR and cannot.
 */
using System;
using System.Collections.Generic;
using ORV.Utils;
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>The character check of the login chain.</summary>
public sealed partial class SDKAuthImplement
{
    public void CheckTheAccountHasCharacter(string? accountId, AuthCallBack? callback)
    {
        Log("CheckTheAccountHasCharacter Instance.CurrentAccountID=" + CurrentAccountID);
        SDKGateway.CharacterList(accountId, (success, message, data) =>
        {
            AuthV3CallbackCode code;
            string text;
            if (!success)
            {
                text = "Character list fail! message=" + message;
                Log(text);
                code = AuthV3CallbackCode.AUTH_UNKNOWN_ERROR;
            }
            else
            {
                // The data is turned into text and parsed again, so the checks below work on
                // MiniJSON's own dictionary and list types whatever object the gateway delivered.
                string dataText = MiniJSON.ToText(data) ?? "";
                Log("SDKGateway.CharacterList jsonString = " + dataText);
                try
                {
                    if (MiniJSON.DeserializeOrThrow(dataText) is Dictionary<string, object?> d && d.TryGetValue("characters", out var list))
                    {
                        // With {"characters":[{}]} the result is AUTH_SUCCESS; with [] or a null
                        // value under the key it is AUTH_EMPTY_CHARACTER. A missing key goes to
                        // the error branch instead.
                        if (list is List<object?> { Count: > 0 })
                        {
                            code = AuthV3CallbackCode.AUTH_SUCCESS;
                            text = "Has character! message=" + message;
                        }
                        else
                        {
                            code = AuthV3CallbackCode.AUTH_EMPTY_CHARACTER;
                            text = "Character list is empty! message=" + message;
                        }
                    }
                    else
                    {
                        code = AuthV3CallbackCode.AUTH_UNKNOWN_ERROR;
                        text = "Get Character list error! message=" + message;
                        Log(text);
                    }
                }
                catch (Exception)
                {
                    code = AuthV3CallbackCode.AUTH_UNKNOWN_ERROR;
                    text = "CheckTheAccountHasCharacter json error! message=" + message;
                    Log(text);
                }
            }
            // The callback receives the gateway's data untouched, and the batch entry follows it
            // on success and failure alike.
            callback?.Invoke(code, text, data);
            Batch("cp_init_and_login_callback", text, "");
        }, null);
    }
}
