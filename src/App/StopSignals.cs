using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace App;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM ask the run to stop through the normal shutdown: the host leaves its loop, the
/// engine quits and the services stop. The run then ends with 130 (SIGINT) or 143 (SIGTERM), as shells report a
/// process ended by those signals. Further signals repeat the request (a terminal's Ctrl+C may arrive twice when
/// a restarted copy runs, see <see cref="Relaunch"/>).
/// </summary>
internal sealed class StopSignals : IDisposable
{
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    private readonly CancellationTokenSource mStop = new();
    private readonly PosixSignalRegistration[] mRegistrations;

    public StopSignals()
    {
        mRegistrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        };
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => mStop.Token;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        bool interrupt = context.Signal == PosixSignal.SIGINT;
        RunReport.End(interrupt ? "stopped by SIGINT (Ctrl+C)" : "stopped by SIGTERM", interrupt ? InterruptExitCode : TerminateExitCode);
        mStop.Cancel();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in mRegistrations) registration.Dispose();
        mStop.Dispose();
    }
}
