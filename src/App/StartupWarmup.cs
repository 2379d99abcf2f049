using System;
using System.Globalization;
using System.IO;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Runtime;
using System.Threading.Tasks;
using Engine;
using ORV;

namespace App;

/// <summary>
/// First-use costs of the start moved off the main thread while the window opens: the search for the SDK's
/// load-time initialisers and the first network-state read (kept until the system reports a change) fill caches
/// the main thread later finds filled; and the runtime's start-up profile in the cache folder lets background
/// threads compile the methods the last start compiled before the main thread asks for them (a first start begins
/// from the profile shipped with the program, see <see cref="StartupProfile"/>); the shipped list of the methods a
/// start compiles is compiled ahead beside it on threads of the program's own (<see cref="StartMethodCompiler"/>), more
/// of them once the window is open. The build's own run records that list instead.
/// </summary>
internal static class StartupWarmup
{
    public static void Start(string cacheFolder, AppOptions options)
    {
        if (options.RecordStartMethodsPath is { } record)
        {
            StartMethodRecorder.Start(record);
            GameBootLogic.GameBoot.BootFinished += () => StartMethodRecorder.Current?.HandedOver(Engine.Time.UtcNow);
        }
        else
        {
            StartMethodCompiler.Start(Path.Combine(AppContext.BaseDirectory, StartupProfile.MethodsFileName));
            EngineRuntime.Initialized += StartMethodCompiler.Widen;
        }
        StartupProfile.Seed(AppContext.BaseDirectory, cacheFolder);
        // A folder the runtime cannot write to only means no profile; it reports nothing.
        ProfileOptimization.SetProfileRoot(cacheFolder);
        ProfileOptimization.StartProfile(StartupProfile.FileName);
        Task.Run(SdkBootstrap.FindLoadTimeInitializers).Forget();
        Task.Run(() => Application.InternetReachability).Forget();
    }

    /// <summary>What can start before the options are read: first uses of the platform's libraries (see <see cref="FirstUsesAsync"/>).</summary>
    public static void StartFirst() => Task.Run(FirstUsesAsync).Forget();

    // Each is a one-time set-up of the process that the main thread would otherwise pay at its first use, in the order
    // the start needs them: the sockets (their types and native layer, about 10 ms; the display's check connects soon
    // after), the crypto library (the device id's hash in the first scene), the culture data behind any change of case
    // (ICU's collator, about 10 ms; the first bundle's name), the log's secret masking (its expressions' first match), the
    // HTTP client (about 10 ms of the SDK start's first request, see HttpFirstUse) and the JSON reader of the entrance's
    // answer (3-5 ms of its first parse).
    private static async Task FirstUsesAsync()
    {
        // One that fails only leaves its cost to the first real use, which reports the failure itself.
        try
        {
            using (new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)) { }
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException)
        {
        }
        try
        {
            SHA256.HashData(ReadOnlySpan<byte>.Empty);
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
        }
        "A".ToLower(CultureInfo.InvariantCulture);
        SecretMasker.Text("\"a\": \"b\", c=d");
        try
        {
            await HttpFirstUse.RunAsync().ConfigureAwait(false);
        }
        // Whatever the settings make of it (a proxy of another scheme, say), the answer from memory reaches nothing outside.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
        QEL.EntranceInfo.Parse("{}");
    }
}
