using System.Threading;
using System.Threading.Tasks;

namespace ORV.OAuth;

/// <summary>A flow whose provider answers a user-info call with the login's token.</summary>
public interface IUserInfoProvider
{
    Task<IUserInfo> GetUserInfoAsync(CancellationToken cancellationToken);
}
