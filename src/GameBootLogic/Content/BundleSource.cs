namespace QEL.ResourceManagement;

/// <summary>One content source: name, version(s) and update type.</summary>
public sealed class BundleSource
{
    public string? name;
    public string? version;
    public UpdateType update_type;
    public bool autoLoad;
}
