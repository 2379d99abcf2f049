using System;

namespace QEL;

/// <summary>A retryable boot failure: the boot shows its not-reachable notice and tries again.</summary>
public class LoginFailedMessage : Exception
{
    public LoginFailedMessage() { }

    public LoginFailedMessage(string message) : base(message) { }
}
