namespace DevServer;

/// <summary>A fault applied to requests whose path starts with a prefix.</summary>
public sealed record Fault(FaultKind Kind, int StatusCode = 500, string? Member = null, long Bytes = 0, int Times = int.MaxValue)
{
    /// <summary>What a held answer waits for before it sends the rest (<see cref="FaultKind.HoldAfterBytes"/>).</summary>
    public System.Threading.Tasks.Task? Release { get; init; }

    public static readonly Fault None = new(FaultKind.None);
    public static Fault Status(int code) => new(FaultKind.Status, StatusCode: code);
    public static Fault NoAnswer() => new(FaultKind.NoAnswer);
    public static Fault BadJson() => new(FaultKind.BadJson);
    public static Fault Missing(string member) => new(FaultKind.MissingMember, Member: member);
    public static Fault IgnoreRange() => new(FaultKind.IgnoreRange);
    public static Fault CutAfter(long bytes) => new(FaultKind.CutAfterBytes, Bytes: bytes);
    public static Fault Throttle(long bytesPerSecond) => new(FaultKind.Throttle, Bytes: bytesPerSecond);
    public static Fault HoldAfter(long bytes, System.Threading.Tasks.Task release) => new(FaultKind.HoldAfterBytes, Bytes: bytes) { Release = release };
}
