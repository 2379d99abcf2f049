using System;
using Engine;
using Engine.UI;

namespace ORV;

/// <summary>
/// A small prompt that lets the player bind a Google or Facebook identity to the current account:
/// the screen object "Prefabs/AccountBind" with buttons under "google", "facebook" and "close".
/// </summary>
public static class AccountBindView
{
    public const int BindGoogle = 0;
    public const int BindFacebook = 1;
    public const string PrefabPath = "Prefabs/AccountBind";

    private static GameObject? _accountBindGameObj { get => AccountRunState.Current.AccountBindObject; set => AccountRunState.Current.AccountBindObject = value; }

    /// <summary>Loads a screen object from the application's resources; null when it is missing.</summary>
    public static Func<string, GameObject?> LoadPrefab
    {
        get => AccountRunState.Current.AccountBindLoadPrefab ?? LoadFromResources;
        set => AccountRunState.Current.AccountBindLoadPrefab = value;
    }

    private static GameObject? LoadFromResources(string path) => Resources.Load<GameObject>(path);

    internal static GameObject? Current => _accountBindGameObj;

    public static void Show(SDKAuthInitparameter bindParam, SDKAuth.AuthCallBack? callback)
    {
        ArgumentNullException.ThrowIfNull(bindParam);
        var prefab = LoadPrefab(PrefabPath);
        if (prefab == null)
        {
            callback?.Invoke(SDKAuth.AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, "Not Found AccountBind Prefab", "");
            return;
        }
        var view = EngineObject.Instantiate(prefab);
        _accountBindGameObj = view;
        view.SetActive(true);
        Wire(view, "google", () => { bindParam.Platform = ORV.Login.Platform.GooglePlusV3; StartAccountBind(bindParam, callback); });
        Wire(view, "facebook", () => { bindParam.Platform = ORV.Login.Platform.Facebook; StartAccountBind(bindParam, callback); });
        Wire(view, "close", Destroy);
    }

    public static void StartAccountBind(SDKAuthInitparameter bindParam, SDKAuth.AuthCallBack? callback) =>
        SDKAuth.BindAccountV3(bindParam, (code, message, data) =>
        {
            Destroy();
            callback?.Invoke(code, message, data);
        });

    /// <summary>Hides the prompt shown last; it is not destroyed.</summary>
    public static void Destroy() => _accountBindGameObj?.SetActive(false);

    private static void Wire(GameObject view, string child, Action onClick)
    {
        foreach (var node in view.Transform.Children)
        {
            if (node.GameObject.Name != child) continue;
            if (node.GameObject.GetComponent<Button>() is { } button) button.Clicked += onClick;
            return;
        }
    }
}
