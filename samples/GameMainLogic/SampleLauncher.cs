using System.Threading;
using System.Threading.Tasks;
using Engine;
using GameBootLogic;

namespace HotFix;

/// <summary>The sample's launcher: reports the game as started once its first scene has drawn a frame.</summary>
public sealed class SampleLauncher : Behaviour, IGameLogicLauncher
{
    public async Task LaunchAsync(CancellationToken cancellationToken)
    {
        await EngineTask.NextFrame(LoopPhase.Update, cancellationToken);
        Debug.Log("Sample game started");
    }
}
