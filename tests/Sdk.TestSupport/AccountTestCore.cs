using System;
using System.Collections.Generic;
using DevServer;
using DevServer.Account;
using ORV;

namespace Sdk.TestSupport;

/// <summary>What the account and login tests share: the auth service's state, the SDK start and the answers of one operation.</summary>
public abstract class AccountTestCore : SdkTestCore
{
    protected AccountTestCore(DevServerHost server) : base(server)
    {
        Auth = AccountDevState.Of(Server.Context);
        Auth.Reset();
    }

    protected AccountDevState Auth { get; }

    /// <summary>Starts the SDK against the DevServer (names, switches) with the refresh-token switch on.</summary>
    protected void StartSdk(bool refreshSwitch = true)
    {
        Dev.Switches["enable_log"] = "true";
        Dev.Switches["enable_batchlog"] = "true";
        Dev.Switches["enable_orv_refreshtoken"] = refreshSwitch ? "true" : "false";
        InitSdk();
    }

    /// <summary>Collects every answer of an account operation.</summary>
    protected sealed class Answers
    {
        public readonly List<(SDKAuth.AuthV3CallbackCode Code, string? Message, object? Data)> All = new();
        public void Add(SDKAuth.AuthV3CallbackCode code, string? message, object? data) { lock (All) All.Add((code, message, data)); }
        public SDKAuth.AuthCallBack Callback => Add;
        public int Count { get { lock (All) return All.Count; } }
        public (SDKAuth.AuthV3CallbackCode Code, string? Message, object? Data) Single => Assert.Single(All);
    }

    protected (SDKAuth.AuthV3CallbackCode Code, string? Message, object? Data) Run(Action<SDKAuth.AuthCallBack> operation)
    {
        var answers = new Answers();
        operation(answers.Callback);
        Assert.True(PumpUntil(() => answers.Count > 0));
        Host.Step(3, 0.1);
        return answers.Single;
    }

    /// <summary>The form fields of the last request the auth service received on the path, in order.</summary>
    protected List<KeyValuePair<string, string>> LastForm(string path)
    {
        List<KeyValuePair<string, string>>? found = null;
        foreach (var (p, fields) in Auth.ReceivedForms) if (p == path) found = fields;
        Assert.NotNull(found);
        return found!;
    }
}
