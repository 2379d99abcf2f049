using System.Collections.Concurrent;

namespace ORV;

/// <summary>
/// The account implementation's state that the core reads: the current platform and the table of
/// initialised platforms. The account part fills both.
/// </summary>
public sealed partial class SDKAuthImplement
{
    public static SDKAuthImplement Instance { get; } = new();

    public Login.Platform CurrentPlatform { get; set; } = Login.Platform.Unknown;

    public ConcurrentDictionary<Login.Platform, SDKAuthInitparameter> mInitializeed { get; } = new();
}
