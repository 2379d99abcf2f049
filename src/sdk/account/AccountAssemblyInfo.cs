using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Account.Tests")]
[assembly: InternalsVisibleTo("Login.Tests")]
[assembly: InternalsVisibleTo("Fuzz")]
