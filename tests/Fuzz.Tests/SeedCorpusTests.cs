/*
 * Runs the generated seeds of all fuzz targets through Replay and checks that the readers accept
 * them. Targets supplies the target names, so a newly registered target is covered without a
 * change here, and fails if it has no seeds.
 */
using System.Linq;

namespace Fuzz.Tests;

/// <summary>What the client's own writers produce, its readers take: every seed is read without a fault or a refusal.</summary>
[Collection(FuzzCollection.Name)]
public sealed class SeedCorpusTests
{
    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach (FuzzTarget target in FuzzTargets.All)
            data.Add(target.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Seeds_made_by_the_writers_are_read_back(string name)
    {
        FuzzTarget target = FuzzTargets.Find(name)!;
        var seeds = SeedCorpus.For(name);
        Assert.NotEmpty(seeds);
        foreach (var (seed, bytes) in seeds)
        {
            string outcome = Replay.Run(target, bytes);
            Assert.False(outcome.StartsWith("refused") || outcome == "null",
                name + "/" + seed + " was refused: " + outcome);
        }
    }

    [Fact]
    public void Kcp_seed_delivers_every_message_it_was_made_of()
    {
        // Single also requires that kcp has exactly one seed; a second one would throw here.
        var (_, bytes) = SeedCorpus.For("kcp").Single();
        Assert.Equal("messages 3, bad datagrams 0", Replay.Run(FuzzTargets.Find("kcp")!, bytes));
    }
}
