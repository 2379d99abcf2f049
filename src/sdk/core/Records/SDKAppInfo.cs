using System;

namespace ORV;

/// <summary>The SDK's start parameters, built by the host and handed to <see cref="V3SDKManager.Init(SDKAppInfo, V3SDKManager.ManagerCallback, V3SDKManager.FoundationCallback)"/>.</summary>
public class SDKAppInfo
{
    public string GameId { get; set; } = "";
    public string GameVersion { get; set; } = "";
    /// <summary>Client key of the environment: a secret setting of the host, never logged.</summary>
    public string ClientKey { get; set; } = "";
    public Names.Env Env { get; set; } = Names.Env.gold;
    public string NameAddress { get; set; } = "";
    public bool IsPublishedOnMainland { get; set; }
    public string? BaiduSppAppKey { get; set; }
    public string? BaiduSppAppSec { get; set; }
    public bool DisableNewUpdateRegister { get; set; }
    public string WindowsBundleId { get; set; } = "";
    public SDKFileServer.FileServerConfig? FileServerConfig { get; set; }
    public TimeSpan InitTimeOut { get; set; } = TimeSpan.Zero;

    /// <summary>Game id and game version joined by ":", the client_id of every request.</summary>
    public string ClientId => GameId + ":" + GameVersion;
}
