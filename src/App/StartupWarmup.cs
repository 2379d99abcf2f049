using System;
using System.Net.NetworkInformation;
using System.Runtime;
using System.Threading.Tasks;
using Engine;
using ORV;

namespace App;

/// <summary>
/// First-use costs of the start moved off the main thread while the window opens: the search for the SDK's
/// load-time initialisers and the first network-state read (which loads the network information code) fill caches
/// the main thread later finds filled; and the runtime's start-up profile in the cache folder lets background
/// threads compile the methods the last start compiled before the main thread asks for them (a first start begins
/// from the profile shipped with the program, see <see cref="StartupProfile"/>).
/// </summary>
internal static class StartupWarmup
{
    public static void Start(string cacheFolder)
    {
        StartupProfile.Seed(AppContext.BaseDirectory, cacheFolder);
        // A folder the runtime cannot write to only means no profile; it reports nothing.
        ProfileOptimization.SetProfileRoot(cacheFolder);
        ProfileOptimization.StartProfile(StartupProfile.FileName);
        Task.Run(SdkBootstrap.FindLoadTimeInitializers).Forget();
        Task.Run(() => NetworkInterface.GetIsNetworkAvailable()).Forget();
    }
}
