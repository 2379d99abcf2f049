using System;

namespace Android.Sdk;

/// <summary>
/// Stand-in for the SDK's Android network manager ("com.orv.network.ORVNetworkManager"), which does not
/// exist on the desktop: each instance executes request envelopes over HttpClient.
/// </summary>
public sealed class OrvNetworkManagerClass : JavaClass
{
    public const string JavaClassName = "com.orv.network.ORVNetworkManager";

    public OrvNetworkManagerClass(TimeSpan? requestTimeout = null)
    {
        RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(30);
    }

    /// <summary>How long a request may take before it is answered with a failure envelope.</summary>
    public TimeSpan RequestTimeout { get; }

    public override JavaInstance New(object?[] args) => new OrvNetworkManager(RequestTimeout);

    /// <summary>Registers the stand-in unless a network manager is registered already.</summary>
    public static void EnsureRegistered()
    {
        if (!JavaRegistry.IsRegistered(JavaClassName)) JavaRegistry.Register(JavaClassName, new OrvNetworkManagerClass());
    }
}
