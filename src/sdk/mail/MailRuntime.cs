namespace ORV;

/// <summary>
/// What the engine's reset must undo in the mail layer: the run's mail object is torn down and the cache's writer
/// stopped. The fields themselves live in <see cref="MailRunState"/>.
/// </summary>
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
    }
}
