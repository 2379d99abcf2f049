using System;

namespace Fuzz.Tests;

/// <summary>One headless engine for every replay, as the fuzzing process has.</summary>
public sealed class FuzzEnvironmentFixture : IDisposable
{
    public FuzzEnvironmentFixture() => FuzzEnvironment.Start();

    public void Dispose() => FuzzEnvironment.Stop();
}

[CollectionDefinition(Name)]
public sealed class FuzzCollection : ICollectionFixture<FuzzEnvironmentFixture>
{
    public const string Name = "fuzz targets";
}
