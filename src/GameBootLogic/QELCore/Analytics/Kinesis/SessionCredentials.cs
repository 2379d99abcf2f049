using System;

namespace QEL.Kinesis;

/// <summary>Temporary credentials of an identity-pool identity. The secret parts are never logged.</summary>
public sealed record SessionCredentials(string AccessKeyId, string SecretKey, string SessionToken, DateTime ExpirationUtc)
{
    public override string ToString() => "SessionCredentials(" + AccessKeyId + ", expires " + ExpirationUtc.ToString("O") + ")";
}
