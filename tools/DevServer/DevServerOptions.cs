namespace DevServer;

/// <summary>Start-up settings of the development server.</summary>
public sealed class DevServerOptions
{
    /// <summary>Address to bind; loopback unless a test asks for another.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Folder served as the content network (per-platform subfolders); null serves none.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>A second port for the QA reporter's sink (game code + 7000, e.g. 7101); null: the sink answers on the main port only.</summary>
    public int? QaSinkPort { get; init; }
}
