namespace ORV;

/// <summary>Process-wide mail state that goes with the engine run that used it.</summary>
internal static class MailRuntime
{
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => Engine.ResetRegistry.Register("Mail", ResetState);

    internal static void ResetState()
    {
        SDKMailImplement.ResetState();
        MailCacheManager.ResetState();
        MailSettings.ResetState();
    }
}
