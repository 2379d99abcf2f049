/*
 * A concrete SettingsAsset that puts differing kinds of member side by side: public fields, an
 * auto-property, a nested list, a renamed field, a private field and members marked as not
 * serialized.
 */
using System.Collections.Generic;
using Engine;

namespace Engine.Tests.Assets;

public sealed class SourceEntry
{
    public string name = "";
    public List<string> versions = new();
}

/// <summary>A settings asset as the resource framework would declare one.</summary>
public sealed class TestResourceSettings : SettingsAsset
{
    public string assetRootPath = "Assets/Res";

    [FormerName("maxDownloads")]
    [FormerName("downloadLimit")]
    public int maxParallelDownloads = 4;

    public float timeOut = 30f;

    public bool useCache { get; set; } = true;

    public List<SourceEntry> sources = new();

    /// <summary>
    /// Private, so callers go through SetHiddenNote and HiddenNote to write and read it.
    /// </summary>
    [SerializeField]
    private string mHiddenNote = "";

    [NonSerializedSetting]
    public string runtimeOnly = "not saved";

    /// <summary>
    /// Raised by OnAfterLoad, which shows how often that hook ran; SaveCalls does the same for
    /// OnBeforeSave.
    /// </summary>
    [NonSerializedSetting]
    public int LoadCalls;

    [NonSerializedSetting]
    public int SaveCalls;

    public string HiddenNote => mHiddenNote;

    public void SetHiddenNote(string note) => mHiddenNote = note;

    protected override void OnBeforeSave() => SaveCalls++;

    protected override void OnAfterLoad() => LoadCalls++;
}
