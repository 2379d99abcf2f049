using System.Security.Cryptography.X509Certificates;

namespace ORV.WebSocket;

/// <summary>Settings of the chat WebSocket client.</summary>
public static class WebSocketSettings
{
    /// <summary>Largest inbound message; a bigger one closes the connection with 1009. Configuration: it stays across engine runs.</summary>
    public static int MaxMessageBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Extra trust for the server certificate (a private CA in development); null validates by the
    /// platform's rules only. The HTTP stack's one trust setting (<see cref="Engine.HttpSettings.ExtraTrust"/>):
    /// configuration, it stays across engine runs.
    /// </summary>
    public static X509ChainPolicy? ServerCertificatePolicy
    {
        get => Engine.HttpSettings.ExtraTrust;
        set => Engine.HttpSettings.ExtraTrust = value;
    }
}
