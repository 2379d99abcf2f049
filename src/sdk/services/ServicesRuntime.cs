namespace ORV;

/// <summary>
/// The SDK services' part of the engine's reset: the customer-service bridge's callbacks and configuration. Their own
/// run-time state, the push back ends included, lives in <see cref="ServicesRunState"/>; the permission and diagnosis
/// helpers are per-run objects of their own.
/// </summary>
internal static class ServicesRuntime
{
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start() => Engine.ResetRegistry.Register("SDK services", Reset);

    /// <summary>Queues work for the main thread; a failure in it is logged and does not hold up the rest of the queue.</summary>
    internal static void OnMain(System.Action action) => OrvThreadMgr.RunInMainThread(() =>
    {
        try
        {
            action();
        }
        catch (System.Exception e)
        {
            Utils.LogUtil.I?.LogError("SDK services callback failed: " + e.Message);
            Engine.Debug.LogWarning("SDK services callback failed: " + e.Message);
        }
    });

    internal static void Reset()
    {
        // Not per-run yet: the customer-service bridge's static callbacks and its parameter configuration.
        SDK.AICS.SDKAicsManager.ResetState();
    }
}
