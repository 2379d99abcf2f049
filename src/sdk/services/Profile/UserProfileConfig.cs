/*
 * Carries the inputs of one pick: SelectUserProfile insists on FileConfig, and on Android also on
 * the activity's class name, while the upload later reads CheckType and CheckProviderList from the
 * same object.
 */
using System.Collections.Generic;

namespace ORV.ProfileUpload;

/// <summary>The configuration of one profile pick.</summary>
public sealed class UserProfileConfig
{
    public SDKFileServer.FileCheckType CheckType { get; set; } = SDKFileServer.FileCheckType.NoCheck;
    public List<SDKFileServer.FileCheckProvider> CheckProviderList { get; set; } = new();
    public ProfileFileConfig? FileConfig { get; set; }
    public string? AndroidMainActivityFullName { get; set; }
    public string DirPrefix { get; set; } = "";
    public string? CustomDir { get; set; }
    public List<SDKFileServer.UploadChannel>? UploadChannels { get; set; }
}
