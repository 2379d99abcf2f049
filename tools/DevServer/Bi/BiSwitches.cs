using System.Collections.Generic;

namespace DevServer.Bi;

/// <summary>
/// How the stream emulator misbehaves: refuse the records at the given positions of the next requests, fail whole
/// requests with a status, or hold every answer back for a time (forever with -1, until the client gives up).
/// </summary>
public sealed class BiSwitches
{
    public List<int> RejectIndexes { get; set; } = new();

    /// <summary>How many requests the refusals apply to.</summary>
    public int RejectRequests { get; set; } = 1;

    public int FailRequests { get; set; }

    public int FailStatus { get; set; } = 500;

    public int DelayMilliseconds { get; set; }

    /// <summary>The status of the next stored answer (a success other than 200 when set), and how many of its results to leave out.</summary>
    public int AnswerStatus { get; set; } = 200;

    public int OmitLastResults { get; set; }
}
