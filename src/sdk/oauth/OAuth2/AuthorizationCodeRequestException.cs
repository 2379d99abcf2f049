/*
 * Thrown by ExchangeCodeForAccessTokenAsync when the redirect holds an error, before the state is
 * compared or a token request is sent.
 */
using System;

namespace ORV.OAuth.OAuth2;

/// <summary>The provider's redirect carried an authorization error.</summary>
public sealed class AuthorizationCodeRequestException : Exception
{
    /// <summary>
    /// Without a description the base class gets null and supplies its default message.
    /// </summary>
    public AuthorizationCodeRequestException(AuthorizationCodeRequestError error) : base(error?.description) => this.error = error!;

    public AuthorizationCodeRequestException(AuthorizationCodeRequestError error, string message) : base(message) => this.error = error;

    public AuthorizationCodeRequestException(AuthorizationCodeRequestError error, string message, Exception inner) : base(message, inner) => this.error = error;

    public AuthorizationCodeRequestError error { get; }
}
