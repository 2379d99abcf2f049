namespace QEL;

/// <summary>Where the boot's analytics calls go; in-memory recording unless the host installs the hub.</summary>
public static class BootAnalytics
{
    public static IBootAnalytics Current { get; set; } = new RecordingBootAnalytics();
}
