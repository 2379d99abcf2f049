namespace Account.Tests;

[CollectionDefinition("account")]
public sealed class AccountCollection : ICollectionFixture<DevServerFixture> { }

/// <summary>A fresh headless engine and a reset SDK per test, against the shared DevServer.</summary>
[Collection("account")]
public abstract class AccountTestBase : AccountTestCore
{
    protected AccountTestBase(DevServerFixture fixture) : base(fixture.Server) { }
}
