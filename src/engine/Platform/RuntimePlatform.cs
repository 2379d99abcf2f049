namespace Engine;

/// <summary>The player kind. The desktop player reports <see cref="WindowsPlayer"/> on every desktop system.</summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
