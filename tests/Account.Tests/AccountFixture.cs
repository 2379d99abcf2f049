using System;
using ORV.Utils;

namespace Account.Tests;

[CollectionDefinition("account")]
public sealed class AccountCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine and a reset SDK per test, against the shared DevServer.</summary>
[Collection("account")]
public abstract class AccountTestBase : AccountTestCore
{
    protected AccountTestBase(DevServerFixture fixture) : base(fixture.Server)
    {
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
}
