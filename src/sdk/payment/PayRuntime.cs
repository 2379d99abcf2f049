namespace ORV;

/// <summary>The pay layer's process-wide state joins the engine's reset; the provider registry stays, as it never shrinks.</summary>
internal static class PayRuntime
{
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => Engine.ResetRegistry.Register("SDK.Pay", ResetState);

    internal static void ResetState()
    {
        SDKPayV3.ResetVerifyState();
        AggregatePay.productList = new System.Collections.Generic.List<object?>();
        Utils.GlobalUtil.sPayConfig = null;
        PayFileStore.DurabilityPoint = null;
        SDKPayGplayProxy.ResetState();
    }
}
