namespace GameBootLogic;

/// <summary>Measures whole milliseconds on the engine clock for the boot's timing attributes.</summary>
internal sealed class SpendTimer
{
    private double mStart = Engine.Time.RealtimeSinceStartupAsDouble;

    public static SpendTimer StartNew() => new();

    public long ElapsedMilliseconds => (long)((Engine.Time.RealtimeSinceStartupAsDouble - mStart) * 1000.0);

    public void Restart() => mStart = Engine.Time.RealtimeSinceStartupAsDouble;
}
