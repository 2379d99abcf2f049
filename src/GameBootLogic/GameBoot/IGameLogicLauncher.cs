using System.Threading;
using System.Threading.Tasks;

namespace GameBootLogic;

/// <summary>Put on the boot object by the game logic; the boot waits for it to report that the game has started.</summary>
public interface IGameLogicLauncher
{
    Task LaunchAsync(CancellationToken cancellationToken);
}
