/*
 * Starts Firebase push and passes its tokens and messages to the handlers. Init asks for a
 * dependency check, and OnDependencyChecked goes on only after a good answer: it reports OK,
 * attaches the listeners, then requests a token and the permission. NotifyTokenReceived drops
 * blank and repeated tokens, and both notify methods call the handlers through
 * ServicesRuntime.OnMain. The handlers belong to the instance that BootstrapInit creates.
 */
using System.Globalization;
using ORV.Utils;

namespace ORV;

/// <summary>The FCM back end over <see cref="FirebaseAndroidObject"/>.</summary>
public sealed class FirebasePushProxy : Push.Proxy
{
    /// <summary>
    /// The last token passed on, used to drop repeats. It is volatile because Init and the token
    /// listener may run on different threads.
    /// </summary>
    private volatile string? mNotifiedToken;

    private FirebasePushProxy() : base(SDKPush.Mode.FCM) { }

    public static FirebasePushProxy? Instance => ServicesRunState.WithPushBackEnds.Firebase;

    public SDKPush.OnTokenReceived? tokenReceivedFm { get; private set; }
    public SDKPush.OnMessageReceived? messageReceivedFm { get; private set; }
    public string? notifiedToken => mNotifiedToken;

    public static void BootstrapInit()
    {
        lock (Gate) ServicesRunState.Current.Firebase ??= new FirebasePushProxy();
    }

    public override void Init(SDKPush.InitCallBack? cb, string? first, string? second, bool debugMode)
    {
        LogUtil.I?.Log("Initial firebase push sdk.", "");
        // Forgetting the last token lets a new Init deliver the same token again.
        mNotifiedToken = null;
        var firebase = FirebaseAndroidObject.FirebaseAndroidInstance;
        firebase.CheckDependencyAvailable((succeed, code, message, data) =>
        {
            // The check's answer may come from Java, so an exception from the steps below or from
            // cb is logged here and goes no further.
            try
            {
                OnDependencyChecked(firebase, cb, succeed, code, message, data);
            }
            catch (System.Exception e)
            {
                LogUtil.I?.LogError("Exception initial firebase push sdk." + e.Message);
            }
        });
    }

    private void OnDependencyChecked(FirebaseAndroidObject firebase, SDKPush.InitCallBack? cb, bool succeed, int code, string? message, string? data)
    {
        // Both signs are needed: a true succeed with any code other than 2000 still counts as a
        // failure, and then no listener is attached.
        if (!succeed || code != 2000)
        {
            string text = string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies.code={0} errMsg={1} data={2}", code, message, data);
            LogUtil.I?.LogError(text);
            cb?.Invoke(SDKPush.ResultCode.Error, text, null);
            return;
        }
        LogUtil.I?.Log("Succeed initialed firebase push sdk.", "");
        // OK means that the dependencies are resolved, not that a token exists; the token follows
        // later through the handlers.
        cb?.Invoke(SDKPush.ResultCode.OK, "", null);
        firebase.AuthInitEnabled(true);
        // Both listeners are attached before RequestToken, so a token that arrives quickly isn't
        // missed.
        firebase.SetTokenReceivedListener(NotifyTokenReceived);
        firebase.SetMessageReceivedListener(NotifyMessageReceived);
        // No callback is needed here, since the token is taken from the listener set above.
        firebase.RequestToken(null);
        firebase.RequestPermission((s, c, m, d) =>
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Finish request firebase push permission.{0} {1} {2} {3}", s, c, m, d), ""));
    }

    private void NotifyTokenReceived(string? token)
    {
        if (string.IsNullOrWhiteSpace(token)) return;
        string masked = SDKPush.MaskToken(token);
        LogUtil.I?.Log("Get firebase push token." + masked, "");
        if (token == mNotifiedToken)
        {
            LogUtil.I?.Log("Already notify firebase push token." + masked, "");
            return;
        }
        // Remembered before the notification is queued, so a repeat that arrives while it waits is
        // dropped too. The tokens A, A, B lead to two notifications, one for A and one for B.
        mNotifiedToken = token;
        ServicesRuntime.OnMain(() =>
        {
            LogUtil.I?.Log("Notify firebase push token in ui thread." + masked, "");
            tokenReceivedFm?.Invoke(this, new PushTokenReceivedEventArgs { Token = token });
            var once = SDKPush.ReceivedTokenCallback;
            if (once != null)
            {
                // This callback is for one token only. It is cleared before it is called, so a new
                // one that it installs itself is kept for the next token.
                SDKPush.ReceivedTokenCallback = null;
                once(token);
            }
        });
    }

    /// <summary>
    /// Messages aren't compared with earlier ones, so a repeated message is delivered again.
    /// </summary>
    private void NotifyMessageReceived(PushMessageReceivedEventArgs args) => ServicesRuntime.OnMain(() =>
    {
        LogUtil.I?.Log("Notify firebase push message in ui thread." + args.GetBodyText(), "");
        messageReceivedFm?.Invoke(this, args);
    });

    /// <summary>
    /// A handler added after a token was delivered isn't called for it and waits for the next new
    /// one; until then notifiedToken holds the value.
    /// </summary>
    public override void AddTokenReceived(SDKPush.OnTokenReceived? handler) => tokenReceivedFm += handler;
    public override void RemoveTokenReceived(SDKPush.OnTokenReceived? handler) => tokenReceivedFm -= handler;
    public override void AddMessageReceived(SDKPush.OnMessageReceived? handler) => messageReceivedFm += handler;
    public override void RemoveMessageReceived(SDKPush.OnMessageReceived? handler) => messageReceivedFm -= handler;
}
