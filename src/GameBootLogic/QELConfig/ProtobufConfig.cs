/*
 * Fixed inputs for generating message code: using lines, names of required messages, and the
 * folders and file involved. The paths are joined at compile time from the GameConfig roots, so
 * moving a root there moves them too.
 */
using System.Collections.Generic;

namespace QEL;

/// <summary>Settings of the message code generator (nothing at run time reads them).</summary>
public static class ProtobufConfig
{
    /// <summary>
    /// Entries are complete using directives, semicolon included, so a new one must be written the
    /// same way.
    /// </summary>
    public static readonly IReadOnlyList<string> ImportUsingSet = new[] { "using System;", "using System.Collections.Generic;", "using Google.Protobuf;", "using Google.Protobuf.Collections;" };
    public static readonly IReadOnlyList<string> ServerImportUsingSet = new[] { "using Server.Common;" };
    /// <summary>
    /// Empty rather than null, so it can be enumerated without a check.
    /// </summary>
    public static readonly IReadOnlyList<string> ClientImportUsingSet = new string[0];
    public static readonly IReadOnlyList<string> ServerInterfaceSet = new string[0];

    public static readonly IReadOnlyList<string> FirstPackFrameworkRequiredMsgSet = new[]
    {
        "cspb.ClientHttpRequest", "cspb.ClientApplicationLog", "cspb.UserClientSetting", "cspb.UserFte",
    };

    /// <summary>
    /// Names carry their package prefix, either cspb or types, and none of them repeats an entry of
    /// FirstPackFrameworkRequiredMsgSet.
    /// </summary>
    public static readonly IReadOnlyList<string> FrameworkRequiredMsgSet = new[]
    {
        "cspb.CreateEntityNtf", "cspb.DestroyEntityNtf", "cspb.SetServerTimeNtf", "cspb.MessageType", "cspb.EntityMessageNtf",
        "cspb.Map2PlayerMessageNtf", "cspb.BroadcastNtf", "cspb.ClientLoseConnectionNtf", "cspb.DisconnectClientNtf",
        "cspb.ConnectServerReq", "cspb.ConnectServerAck", "cspb.AsyncCallAck", "cspb.AsyncCallReq", "types.MQStatType", "types.MQReq",
        "types.MQAck", "cspb.AddTagsReq", "cspb.AddTagsAck", "cspb.RemoveTagsReq", "cspb.RemoveTagsAck", "cspb.GmServerCmdReq",
        "cspb.GmServerCmdAck", "cspb.ServiceMessageReq", "cspb.ServiceMessageAck", "cspb.SceneMessageNtf", "cspb.CenterSyncDataReq",
        "cspb.CenterSyncDataAck", "cspb.GetCenterDataVersionReq", "cspb.GetCenterDataVersionAck",
    };

    public const string ProtoDefinitionFileDir = QELConfig.GameConfig.FrameworkConfigPath + "Protobuf/";
    public const string FirstPackFrameworkProtoCSFileDir = QELConfig.GameConfig.FrameworkConfigPath + "FrameworkProtos/";
    /// <summary>
    /// Has no trailing slash, unlike the other folder paths here, so a file name needs a separator
    /// before it.
    /// </summary>
    public const string FrameworkProtoCSFileDir = QELConfig.GameConfig.FrameworkPath + "Script/Common/FrameworkProtos";
    public const string ProtoCSFileDir = QELConfig.GameConfig.ProjectRoot + "Scripts/Protos/";
    /// <summary>
    /// Resolves to a source file, Assets/Scripts/CSShared/Common/Version/VersionControl.cs, not to
    /// a folder.
    /// </summary>
    public const string VersionPath = QELConfig.GameConfig.ProjectRoot + "Scripts/CSShared/Common/Version/VersionControl.cs";
}
