using System;

namespace PowerCut;

/// <summary>Prints a scenario's figure (states checked, violations) to the test output's console.</summary>
public static class PowerCutFigures
{
    public static void Report(string scenario, int states, int violations) =>
        Console.WriteLine(FormattableString.Invariant($"power cut: {scenario}: {states} crash states checked, {violations} violations"));
}
