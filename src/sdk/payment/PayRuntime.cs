namespace ORV;

/// <summary>
/// What the engine's reset must undo in the pay layer: the state of the process-wide provider objects. The facade's
/// own run-time state lives in <see cref="PayRunState"/>.
/// </summary>
internal static class PayRuntime
{
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => Engine.ResetRegistry.Register("SDK.Pay", ResetState);

    internal static void ResetState()
    {
        SDKPayGplayProxy.ResetState();
    }
}
