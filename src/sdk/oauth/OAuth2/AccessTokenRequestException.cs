/*
 * Reports a failed token request with the parsed error body and the HTTP status, either of which
 * may be null.
 */
using System;
using System.Net;

namespace ORV.OAuth.OAuth2;

/// <summary>A token request failed; <see cref="error"/> is absent when the reply had no readable error.</summary>
public sealed class AccessTokenRequestException : Exception
{
    /// <summary>
    /// A null error or description gives an empty message, not the runtime's default text, so read
    /// error and statusCode for the cause.
    /// </summary>
    public AccessTokenRequestException(AccessTokenRequestError? error, HttpStatusCode? statusCode) : base(error?.description ?? "")
    {
        this.error = error;
        this.statusCode = statusCode;
    }

    public AccessTokenRequestException(AccessTokenRequestError? error, HttpStatusCode? statusCode, string message) : base(message)
    {
        this.error = error;
        this.statusCode = statusCode;
    }

    public AccessTokenRequestException(AccessTokenRequestError? error, HttpStatusCode? statusCode, string message, Exception inner) : base(message, inner)
    {
        this.error = error;
        this.statusCode = statusCode;
    }

    public AccessTokenRequestError? error { get; }

    public HttpStatusCode? statusCode { get; }

    /// <summary>
    /// Built before any request is sent, hence the null status; RefreshTokenAsync throws it when
    /// there is no stored reply or refresh token.
    /// </summary>
    internal static AccessTokenRequestException InvalidGrant(string description) =>
        new(new AccessTokenRequestError { code = AccessTokenRequestErrorCode.InvalidGrant, description = description }, null);
}
