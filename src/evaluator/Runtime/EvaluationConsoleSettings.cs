using System;

namespace QEL.Plimo;

/// <summary>Settings of the development console listener.</summary>
public sealed record EvaluationConsoleSettings
{
    /// <summary>The port the console connects to; 0 picks a free one (tests).</summary>
    public int Port { get; init; } = 9999;

    /// <summary>Loopback only unless a developer widens it on purpose (for example "0.0.0.0" to reach a device).</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>The listener's RSA key pair (XML); null uses the deployment default or, without one, a key made at start.</summary>
    public string? PrivateKey { get; init; }

    /// <summary>Where the public half of a key made at start is written for the console; null: <see cref="EvaluationConsoleServer.DefaultPublicKeyFile"/>.</summary>
    public string? PublicKeyFile { get; init; }

    /// <summary>Detection flag handed to the service (no discovery starts from it).</summary>
    public bool AutoDetection { get; init; } = true;

    /// <summary>The dump function of dump() and the backquote operator (for example indented JSON); null keeps the default.</summary>
    public Func<object?, string>? Dumper { get; init; }
}
