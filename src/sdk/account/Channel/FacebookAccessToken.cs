/*
 * Carries a Facebook access token, its user id and expiry together.
 */
using System;

namespace ORV;

public sealed record FacebookAccessToken(string TokenString, string UserId, DateTime ExpirationTime);
