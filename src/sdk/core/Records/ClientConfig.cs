/*
 * Carries nullable text settings without any logic; ToString prints only Config, which keeps the
 * S3 values out of its text.
 */
namespace ORV;

/// <summary>The gateway's client configuration.</summary>
public class ClientConfig
{
    public string? S3AK { get; set; }
    public string? S3SK { get; set; }
    public string? S3SessionToken { get; set; }
    public string? Config { get; set; }

    public override string ToString() => "config: " + Config;
}
