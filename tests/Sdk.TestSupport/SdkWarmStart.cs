using System.Threading;
using DevServer;
using ORV;
using Tests.Shared;

namespace Sdk.TestSupport;

/// <summary>
/// The process's first SDK start, run once by the assembly's fixture: it loads and compiles the SDK and the DevServer's
/// routes, many seconds on a busy machine, so that the first test's start is as quick as any other's and no test's
/// bound carries it.
/// </summary>
internal sealed class SdkWarmStart : SdkTestCore
{
    private SdkWarmStart(DevServerHost server) : base(server) { }

    /// <summary>How long the cold start may show no sign of life (no request at the DevServer, no answer) before it fails.</summary>
    private const double ColdSilence = 120;

    public static void Run(DevServerHost server)
    {
        using var warm = new SdkWarmStart(server);
        warm.Start();
    }

    private void Start()
    {
        int answered = 0;
        V3SDKManager.Instance.Init(new SDKAppInfo { GameId = "g1", GameVersion = "1.0", ClientKey = "dev-client-key", Env = Names.Env.dev, NameAddress = NameAddress },
            (s, m, d) => Interlocked.Exchange(ref answered, 1), null);
        Until.Progress("the SDK's first start in this process", () => Volatile.Read(ref answered) == 1, () => Server.Requests.Snapshot().Count, ColdSilence,
            () => Host.Step(1, 0.1));
    }
}
