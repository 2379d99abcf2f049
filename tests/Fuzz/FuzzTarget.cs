using System;

namespace Fuzz;

/// <summary>
/// One reader of outside input under test. <see cref="Run"/> feeds it one input and answers the outcome in a
/// few words; the reader's documented refusals are outcomes too. Anything else that escapes is a fault: the
/// fuzzer records a crash and the regression replay fails.
/// </summary>
/// <param name="Name">The name on the command line and the corpus folder's name.</param>
/// <param name="Dictionary">The file name of an afl++ token dictionary under dictionaries/, or null.</param>
public sealed record FuzzTarget(string Name, Func<byte[], string> Run, string? Dictionary = null);
