using System.Threading;
using System.Threading.Tasks;

namespace QEL.Kinesis;

/// <summary>Gives valid session credentials for signing, refreshing them when they run out.</summary>
public interface ISessionCredentialsSource
{
    Task<SessionCredentials> GetAsync(CancellationToken cancellationToken);
}
