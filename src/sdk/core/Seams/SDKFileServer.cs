namespace ORV;

/// <summary>The file-server client of the SDK services; the core holds its configuration record.</summary>
public partial class SDKFileServer
{
    /// <summary>File-server settings given with the start parameters.</summary>
    public partial class FileServerConfig
    {
        /// <summary>Avatar cache lifetime used when a download's reply headers give none.</summary>
        public long AvatarExpireDuration { get; set; }
    }
}
