using System;
using System.Collections.Generic;

namespace ORV;

/// <summary>What the LINE channel uses of the LINE login library (an engine plug-in on the devices that have it).</summary>
public interface ILineSdk
{
    void SetupSDK(string channelId, string universalLink);

    /// <summary>Answers either a result or an error, possibly on the library's thread.</summary>
    void Login(IReadOnlyList<string> scopes, Action<LineLoginResult?, LineError?> answer);

    /// <summary>Answers null on success, else the error.</summary>
    void Logout(Action<LineError?> answer);
}
