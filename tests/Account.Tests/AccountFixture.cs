using System;
using System.Collections.Generic;
using DevServer.Account;
using ORV;
using ORV.Utils;

namespace Account.Tests;

[CollectionDefinition("account")]
public sealed class AccountCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine and a reset SDK per test, against the shared DevServer.</summary>
[Collection("account")]
public abstract class AccountTestBase : SdkTestCore
{
    protected AccountTestBase(DevServerFixture fixture) : base(fixture.Server)
    {
        Auth = AccountDevState.Of(Server.Context);
        Auth.Reset();
        // A binding answers with a time-out after 120 s of the engine clock; the frames that wait for its requests
        // run 0.1 s each as fast as they can, so on a slow machine those 120 s pass before the chain's answers come.
        // The tests of the chains hold the time-out; one that is about it sets its own.
        mBindTimeout = AccountSettings.BindTimeout;
        AccountSettings.BindTimeout = TimeSpan.FromDays(1000);
    }

    private readonly TimeSpan mBindTimeout;

    public override void Dispose()
    {
        AccountSettings.BindTimeout = mBindTimeout;
        base.Dispose();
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
