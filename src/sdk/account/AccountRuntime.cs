namespace ORV;

/// <summary>
/// What the engine's reset must undo in the account layer: the timers the run started. The account fields live in
/// <see cref="AccountRunState"/> and go with the run.
/// </summary>
internal static class AccountRuntime
{
    internal static void Reset()
    {
        if (AccountRunState.IfMade is not { } run) return;
        run.Refresh.Stop();
        run.AntiAddiction.StopCheckTimer();
    }
}
