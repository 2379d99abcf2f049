namespace ORV;

/// <summary>The minors' play-time manager of the account part; the facade installs the game's exit callback.</summary>
public sealed partial class AntiAddictionManager
{
    public static AntiAddictionManager ManagerInstance { get; } = new();

    public SDKLogin.ExitCallBack? ExitCallBack { get; set; }
}
