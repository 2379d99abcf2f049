using System.Linq;
using ORV;

namespace Fuzz.Tests;

/// <summary>The reply target reads each input alone: what one input installs is not there for the next.</summary>
[Collection(FuzzCollection.Name)]
public sealed class SdkReplyTargetTests
{
    [Fact]
    public void A_name_service_answer_leaves_the_runs_name_client_as_it_was()
    {
        FuzzTarget target = FuzzTargets.Find("sdkreply")!;
        var (_, answer) = SeedCorpus.For("sdkreply").Single(s => s.Name == "names");
        long refreshBefore = Names.SharedInstance.refreshNameTime;

        // The answer sets a refresh delay of 60 s and one service: on the client of its own, not the run's.
        Assert.Equal("code 2000, parsed, names", Replay.Run(target, answer));

        Assert.Equal(refreshBefore, Names.SharedInstance.refreshNameTime);
        Assert.Equal("code 2000, parsed, names", Replay.Run(target, answer));
    }
}
