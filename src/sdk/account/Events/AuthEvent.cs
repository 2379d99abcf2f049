/*
 * Pairs an AuthType with a step code for AuthEventManager to deliver; EventCode is a plain int, so
 * nothing here limits it to the constants.
 */
namespace ORV;

/// <summary>One progress step of an account operation.</summary>
public class AuthEvent
{
    public const int SHOW_LOGIN_DIALOG = 1;
    public const int CHANNEL_LOGIN_START = 2;
    public const int CHANNEL_LOGIN_FINISH = 3;
    public const int PLATFORM_AUTH_START = 4;
    public const int PLATFORM_AUTH_FINISH = 5;
    public const int CHARACTER_AUTH_START = 6;
    public const int CHARACTER_AUTH_FINISH = 7;

    public AuthType Type { get; set; }
    public int EventCode { get; set; }
}
