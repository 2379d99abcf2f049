using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;

namespace Fuzz.Tests;

/// <summary>
/// Every input of a target runs from the same state, as one process of a campaign runs input after input: what the
/// targets share is left as the input found it, and an input gives the same outcome after all the others as it gave
/// before them. Otherwise a crash a campaign finds need not repeat when its input is replayed alone.
/// </summary>
[Collection(FuzzCollection.Name)]
public sealed class TargetIsolationTests
{
    // Each input takes milliseconds: the bound on one input's silence only catches a hang on a busy machine.
    private static readonly TimeSpan sBound = TimeSpan.FromSeconds(20);

    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach (FuzzTarget target in FuzzTargets.All)
            data.Add(target.Name);
        return data;
    }

    private static List<(string Name, byte[] Bytes)> Inputs(string target)
    {
        var inputs = SeedCorpus.For(target).ToList();
        string corpus = Path.Combine(AppContext.BaseDirectory, "regression", target);
        if (Directory.Exists(corpus))
            inputs.AddRange(Directory.EnumerateFiles(corpus).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))));
        return inputs;
    }

    private static string Outcome(FuzzTarget target, byte[] input)
    {
        try
        {
            return target.Run(input);
        }
        catch (Exception e)
        {
            return "threw " + e.GetType().Name + ": " + e.Message;
        }
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task An_input_runs_from_the_state_the_one_before_found(string name)
    {
        FuzzTarget target = FuzzTargets.Find(name)!;
        var inputs = Inputs(name);
        var problems = new List<string>();
        int finished = 0;
        // One thread for every run, as the fuzzing process has: a thread's own pooled state is seen too.
        Task run = Task.Factory.StartNew(() =>
        {
            Outcome(target, []); // whatever is made once per process, made before the state is taken
            string state = SharedState.Describe();
            var first = new List<string>();
            foreach (var (input, bytes) in inputs)
            {
                first.Add(Outcome(target, bytes));
                Interlocked.Increment(ref finished);
                string after = SharedState.Describe();
                if (after != state) problems.Add($"{input} left {after}, found {state}");
            }
            for (int i = inputs.Count - 1; i >= 0; i--)
            {
                string again = Outcome(target, inputs[i].Bytes);
                Interlocked.Increment(ref finished);
                if (again != first[i]) problems.Add($"{inputs[i].Name}: {first[i]} first, {again} after the others");
            }
        }, TaskCreationOptions.LongRunning);
        int seen = -1;
        while (await Task.WhenAny(run, Task.Delay(sBound)) != run)
        {
            int now = Volatile.Read(ref finished);
            Assert.True(now != seen, name + ": no input finished within " + sBound.TotalSeconds + " s");
            seen = now;
        }
        await run;
        Assert.True(problems.Count == 0, name + ":\n" + string.Join("\n", problems));
    }
}
