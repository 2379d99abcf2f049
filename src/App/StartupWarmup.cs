using System.Net.NetworkInformation;
using System.Threading.Tasks;
using ORV;

namespace App;

/// <summary>
/// First-use costs of the start moved to the thread pool while the window opens: the search for the SDK's
/// load-time initialisers and the first network-state read (which loads the network information code). Both only
/// fill caches; the main thread later finds them filled, or waits for the search already under way.
/// </summary>
internal static class StartupWarmup
{
    public static void Start()
    {
        _ = Task.Run(SdkBootstrap.FindLoadTimeInitializers);
        _ = Task.Run(() => NetworkInterface.GetIsNetworkAvailable());
    }
}
