namespace ORV.OAuth.Browser;

/// <summary>Where the native authentication sessions exist: only an iOS player with its plug-in installed.</summary>
internal static class NativeSessions
{
    public static IAuthenticationSessionPlugin? On(IAuthenticationSessionPlugin? plugin) =>
        Engine.Application.Platform == Engine.RuntimePlatform.IPhonePlayer ? plugin : null;
}
