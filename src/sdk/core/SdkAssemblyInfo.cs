using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Sdk.Tests")]
[assembly: InternalsVisibleTo("Sdk.Bench")]
