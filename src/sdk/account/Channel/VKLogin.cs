/*
 * Signs a player in with VK through a Java bridge. Init checks that an app id is configured, then
 * creates the bridge class and a listener; Login and Logout call that class, and their answers
 * come only from the listener. Each result carries an integer code with 0 for success, which the
 * On... methods turn into a ResultCode and deliver on the main thread through the callback stored
 * by the matching call.
 */
using System;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>The VK channel over the SDK's bridge; a cancelled login answers <see cref="ResultCode.Cancel"/>.</summary>
public sealed class VKLogin : Proxy
{
    public const string JavaClassName = "com.orv.sdk.auth.vk.VKLogin";
    public const string ListenerName = "com.orv.sdk.auth.vk.VKLoginInterface";

    private static VKLogin? _instance { get => AccountRunState.Current.VK; set => AccountRunState.Current.VK = value; }

    private string? _clientId;
    /// <summary>
    /// These three slots keep their callback after an answer, and a new call of the same operation
    /// replaces it.
    /// </summary>
    private SDKLogin.LoginCallBack? mInitCallback;
    private SDKLogin.LoginCallBack? mLoginCallback;
    private SDKLogin.LoginCallBack? mLogoutCallback;
    /// <summary>
    /// Null until Init has found an app id; Login and Logout skip the Java call while it is null.
    /// </summary>
    private Android.AndroidJavaClass? mVKAndroidLogin;
    private ORVVKLoginInterface? mListener;

    private VKLogin() : base(Platform.VK) => Register(this);

    [SdkLoadTimeInitializer(SdkInitPhase.BeforeSceneLoad)]
    internal static void BootstrapInit() => _instance ??= new VKLogin();

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug)
    {
        mInitCallback = callback;
        // Only the presence of the id is tested here; initSDK is given just the activity and the
        // listener.
        _clientId = SDKAuthImplement.Instance.GetPlatformInitParameter(Platform.VK)?.AppId;
        if (string.IsNullOrEmpty(_clientId)) { callback?.Invoke(ResultCode.Error, "VK Init error:AppId (Client Id) is Null", null); return; }
        try
        {
            mVKAndroidLogin = new Android.AndroidJavaClass(JavaClassName);
            mListener = new ORVVKLoginInterface(this);
            // A normal return is not yet success: the answer follows through initCallback. An
            // exception is answered directly in the catch.
            mVKAndroidLogin.CallStatic("initSDK", CommonUtil.GetAndroidCurrentActivity(), mListener);
        }
        catch (Exception e)
        {
            AccountLog.Error("VK Init error: " + e.Message);
            callback?.Invoke(ResultCode.Error, "VK Init error: " + e.Message, null);
        }
    }

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        mLoginCallback = callback;
        // Before a successful init there is no bridge: nothing is called and nothing answers.
        mVKAndroidLogin?.CallStatic("login");
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        mLogoutCallback = callback;
        // The local login is dropped before the bridge is asked, so it stays dropped whatever code
        // OnLogout later receives.
        mToken = mUserId = "";
        mVKAndroidLogin?.CallStatic("logout");
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force) => callback?.Invoke(ResultCode.Error, "Not support refresh token.", "");

    private void OnInit(int code, string? message)
    {
        AccountLog.Log("SDKAuthVK onInitResult:" + message);
        OrvThreadMgr.RunInMainThread(() => mInitCallback?.Invoke(code == 0 ? ResultCode.OK : ResultCode.Error, message, ""));
    }

    private void OnLogin(int code, string? message, string? userId, string? token)
    {
        AccountLog.Log("SDKAuthVK onLoginResult:" + message);
        // Masked on the arriving thread, before the token is stored or passed on.
        TokenMask.Register(token);
        OrvThreadMgr.RunInMainThread(() =>
        {
            // Code 1 gives Cancel, so the game can tell a player who backed out from a failure; 2
            // or a negative code gives Error.
            ResultCode result = code switch { 0 => ResultCode.OK, 1 => ResultCode.Cancel, _ => ResultCode.Error };
            // Only success changes the login fields, and does so before the callback, which can
            // then read them. A cancelled attempt leaves the earlier values in place.
            if (code == 0)
            {
                mUserId = userId ?? "";
                mToken = token ?? "";
            }
            mLoginCallback?.Invoke(result, message, "");
        });
    }

    private void OnLogout(int code, string? message)
    {
        AccountLog.Log("SDKAuthVK onLogoutResult:" + message);
        OrvThreadMgr.RunInMainThread(() => mLogoutCallback?.Invoke(code == 0 ? ResultCode.OK : ResultCode.Error, message, ""));
    }

    private sealed class ORVVKLoginInterface : Android.AndroidJavaProxy
    {
        private readonly VKLogin mOwner;

        public ORVVKLoginInterface(VKLogin owner) : base(ListenerName) => mOwner = owner;

        /// <summary>
        /// The three method names follow no single pattern, but they are how AndroidJavaProxy finds
        /// the target of each Java call, so they must stay as they are.
        /// </summary>
        public void initCallback(int code, string? message) => Guard(() => mOwner.OnInit(code, message));

        public void loginCallback(int code, string? message, string? userId, string? token) => Guard(() => mOwner.OnLogin(code, message, userId, token));

        public void onLogoutResult(int code, string? message) => Guard(() => mOwner.OnLogout(code, message));

        /// <summary>
        /// Logs an exception instead of letting it pass into the Java code that made the call.
        /// </summary>
        private static void Guard(Action action)
        {
            try { action(); }
            catch (Exception e) { AccountLog.Error("VK listener error: " + e.Message); }
        }
    }
}
