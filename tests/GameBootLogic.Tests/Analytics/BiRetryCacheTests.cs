using System.IO;
using System.Linq;
using cspb;
using DevServer.Bi;
using Google.Protobuf;
using QEL;

namespace GameBootLogic.Tests;

/// <summary>
/// A batch the stream is retrying when the game goes to the background, then a kill (no shutdown) and a new start:
/// each record reaches the service once, whether the kill comes during the retry or after it went through.
/// </summary>
public class BiRetryCacheTests : BiFixture
{
    private static long SidOf(byte[] bytes)
    {
        var message = new ClientApplicationLog();
        message.Decode(new CodedInputStream(bytes));
        return message.Sid;
    }

    /// <summary>What the disk holds of the cache file at a kill: its bytes, or null when there is none.</summary>
    private static byte[]? AtKill(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_batch_in_retry_when_going_to_the_background_is_sent_once_across_a_kill(bool killAfterTheRetryWentThrough)
    {
        // The first try and the first retry fail; the second retry goes through.
        Switch(new BiSwitches { FailRequests = 2, FailStatus = 500 });
        SdkManager hub = StartHub();
        for (int i = 0; i < 3; i++) hub.TraceApplicationLog("E" + i);
        Host.Step(1, 0.2);
        // The first try failed: the batch waits for its retry on the engine clock, which only the test moves.
        Eventually(() => Bi.RequestCount == 1, "the first try at the emulator");
        Assert.True(hub.BIQueue.IsEmpty);

        hub.OnBackgroundChanged(null);
        Host.Step(2, 0.001);
        string path = hub.SaveBiPath;
        // The batch in retry is saved at the head, before the pause event traced on the way to the background.
        Assert.Equal(new long[] { 1, 2, 3, 4 }, BICacheFile.Load(path).Select(r => SidOf(r.Bytes)));

        if (killAfterTheRetryWentThrough)
        {
            StepUntilStored(4);
            int idle = hub.IdleWaits;
            Host.Step(1, 0.2);
            Eventually(() => hub.IdleWaits > idle, "the sender past its last send");
        }
        byte[]? disk = AtKill(path);

        // The kill: the process ends without its shutdown; the disk stays as it was.
        SdkManager.Destroy();
        if (disk == null) File.Delete(path);
        else File.WriteAllBytes(path, disk);
        Switch(new BiSwitches());

        SdkManager again = StartHub();
        StepUntilStored(4);
        int settled = again.IdleWaits;
        Host.Step(1, 0.2);
        Eventually(() => again.IdleWaits > settled && again.BIQueue.Snapshot().Length == 0, "the new start's sender idle with an empty queue");

        Assert.Equal(new long[] { 1, 2, 3, 4 }, Bi.Records.Select(r => SidOf(r.Data)).Order());
    }
}
