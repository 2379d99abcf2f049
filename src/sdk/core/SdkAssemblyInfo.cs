using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Sdk.Tests")]
[assembly: InternalsVisibleTo("Sdk.Bench")]
[assembly: InternalsVisibleTo("Chat.Tests")]
[assembly: InternalsVisibleTo("Chat.Bench")]
[assembly: InternalsVisibleTo("Sdk.TestSupport")]
