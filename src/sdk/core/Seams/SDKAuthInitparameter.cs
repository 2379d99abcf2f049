namespace ORV;

/// <summary>Login parameters a platform was initialised with; the core reads the device id the game gave.</summary>
public partial class SDKAuthInitparameter
{
    public string? Udid { get; set; }
}
