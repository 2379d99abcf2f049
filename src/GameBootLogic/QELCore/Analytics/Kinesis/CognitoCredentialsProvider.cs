/*
 * Supplies temporary credentials for request signing and fetches new ones only when the held set
 * is missing or close to expiry. GetAsync passes a one-slot gate, returns the cached set if enough
 * time is left, and otherwise exchanges an identity id for a new set. The identity id and the
 * current set are shared state, written only while the gate is held. When a fetch throws, the
 * previously cached set stays in place.
 */
using System;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace QEL.Kinesis;

/// <summary>
/// Identity-pool credentials: an unauthenticated identity from GetId, then its temporary credentials from
/// GetCredentialsForIdentity (both unsigned JSON 1.1 calls); kept until five minutes before they expire. Each call is
/// made once: the stream client fetches the credentials inside its own attempts and retries those.
/// </summary>
public sealed class CognitoCredentialsProvider : ISessionCredentialsSource
{
    private static readonly TimeSpan sRefreshMargin = TimeSpan.FromMinutes(5);
    private readonly AwsJsonClient mClient;
    private readonly string mPoolId;
    /// <summary>
    /// Concurrent callers that find the set stale wait here, and those behind the first reuse its
    /// result. A semaphore is needed because a lock cannot be held across an await.
    /// </summary>
    private readonly SemaphoreSlim mGate = new(1, 1);
    private string? mIdentityId;
    private SessionCredentials? mCurrent;

    public CognitoCredentialsProvider(HttpClient http, Uri endpoint, string poolId)
    {
        mClient = new AwsJsonClient(http, endpoint);
        mPoolId = poolId;
    }

    public static Uri DefaultEndpoint(string region) => new("https://cognito-identity." + region + ".amazonaws.com/");

    public string? IdentityId => mIdentityId;

    public async Task<SessionCredentials> GetAsync(CancellationToken cancellationToken)
    {
        await mGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Strictly more than the margin must remain: with 5 minutes and 1 second left the set
            // is reused, with exactly 5 minutes it is replaced.
            if (mCurrent != null && mCurrent.ExpirationUtc - Engine.Time.UtcNow > sRefreshMargin) return mCurrent;
            // Once obtained, the id is reused, so later refreshes go straight to the credentials
            // call.
            if (mIdentityId == null)
            {
                byte[] getId = JsonSerializer.SerializeToUtf8Bytes(new { IdentityPoolId = mPoolId });
                var (_, idAnswer) = await mClient.CallAsync("AWSCognitoIdentityService.GetId", getId, null, cancellationToken).ConfigureAwait(false);
                using (idAnswer)
                    mIdentityId = idAnswer.RootElement.TryGetProperty("IdentityId", out var id) ? id.GetString() : null;
                if (string.IsNullOrEmpty(mIdentityId)) throw new AwsServiceException("GetId gave no identity id.");
            }
            byte[] getCredentials = JsonSerializer.SerializeToUtf8Bytes(new { IdentityId = mIdentityId });
            var (_, answer) = await mClient.CallAsync("AWSCognitoIdentityService.GetCredentialsForIdentity", getCredentials, null, cancellationToken).ConfigureAwait(false);
            using (answer)
            {
                if (!answer.RootElement.TryGetProperty("Credentials", out var c))
                    throw new AwsServiceException("GetCredentialsForIdentity gave no credentials.");
                // One hour is the fallback when the answer has no numeric Expiration. A numeric
                // one counts seconds from the Unix epoch, so 86400 means one day after it.
                DateTime expiration = Engine.Time.UtcNow.AddHours(1);
                if (c.TryGetProperty("Expiration", out var e) && e.ValueKind == JsonValueKind.Number)
                    expiration = DateTime.UnixEpoch.AddSeconds(e.GetDouble());
                // A missing AccessKeyId or SecretKey throws before the assignment; a missing
                // SessionToken becomes empty, which makes the signer leave out the token header.
                mCurrent = new SessionCredentials(
                    c.GetProperty("AccessKeyId").GetString() ?? "",
                    c.GetProperty("SecretKey").GetString() ?? "",
                    c.TryGetProperty("SessionToken", out var t) ? t.GetString() ?? "" : "",
                    expiration);
            }
            return mCurrent;
        }
        finally
        {
            mGate.Release();
        }
    }
}
