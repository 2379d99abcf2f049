using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Account.Tests")]
