using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Mail.Tests")]
[assembly: InternalsVisibleTo("Mail.Bench")]
[assembly: InternalsVisibleTo("Fuzz")]
