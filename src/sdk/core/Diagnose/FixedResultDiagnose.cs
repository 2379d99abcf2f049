/*
 * Replays prepared results through the update callback, one call for each, with Total set from
 * their count at construction.
 */
using System.Collections.Generic;

namespace sdkorv.Runtime.Diagnose;

/// <summary>A diagnosis that reports a fixed list of results, in order.</summary>
public sealed class FixedResultDiagnose : Diagnose
{
    private readonly List<DiagnoseResult>? mResults;

    public FixedResultDiagnose(List<DiagnoseResult>? results)
    {
        // Copied so that later changes to the caller's list do not put Total out of step.
        mResults = results == null ? null : new List<DiagnoseResult>(results);
        Total = mResults?.Count ?? 0;
    }

    public override void OnExecute(SDKDiagnose.DiagnoseUpdate? update)
    {
        if (mResults == null || update == null) return;
        foreach (var result in mResults) update(result);
    }
}
