namespace HotFix;

/// <summary>Entry the hot-update loader calls when the SDK is loaded as hot-update code.</summary>
public class HotFixLogicMain
{
    public void Main() => CallRuntimeInitializeMethods();

    /// <summary>Runs every load-time initialiser of the SDK, in the order of the module's types.</summary>
    public static void CallRuntimeInitializeMethods() => ORV.SdkBootstrap.RunLoadTimeInitializers(null);
}
