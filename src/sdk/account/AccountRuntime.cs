namespace ORV;

/// <summary>Process-wide account state that a restarted engine (tests, the app's restart) needs cleared.</summary>
internal static class AccountRuntime
{
    internal static void Reset()
    {
        SDKAuthRefreshManager.Instance.Stop();
        AntiAddictionManager.Instance.StopCheckTimer();
        AntiAddictionManager.Instance.ResetState();
        SDKAuthRefreshManager.Instance.ResetState();
        SDKAuthImplement.Instance.ResetState();
        SDKAuth.ResetState();
        AuthEventManager.ResetHandlers();
        ORV.Login.Proxy.ResetRegistry();
        AndroidGlobalLogin.ResetInstance();
        AndroidLoginProxy.ResetInstance();
        AMLoginProxy.ResetInstance();
        PhoneLoginProxy.ResetInstance();
        MailboxLoginProxy.ResetInstance();
        SDKAuthGoogle.ResetInstance();
        FBLoginProxy.ResetInstance();
        GooglePlayGamesLogin.ResetInstance();
        TwitterLogin.ResetInstance();
        VKLogin.ResetInstance();
        HmsLoginProxy.ResetInstance();
        LineLoginProxy.ResetInstance();
        OtherChannelLogin.ResetInstance();
#pragma warning disable CS0618 // the table is kept for games that still call it
        SdkUserTable.ResetInstance();
#pragma warning restore CS0618
        AccountBindView.ResetState();
        LoginGroupView.ResetState();
        LoginViewTemplates.ResetState();
    }
}
