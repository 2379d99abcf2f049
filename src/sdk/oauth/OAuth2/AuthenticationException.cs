using System;

namespace ORV.OAuth.OAuth2;

/// <summary>A login ended without a grant: cancelled, timed out or failed in the browser.</summary>
public sealed class AuthenticationException : Exception
{
    public AuthenticationException(AuthenticationError error, string? message) : base(message) => this.error = error;

    public AuthenticationException(AuthenticationError error, string? message, Exception inner) : base(message, inner) => this.error = error;

    public AuthenticationError error { get; }
}
