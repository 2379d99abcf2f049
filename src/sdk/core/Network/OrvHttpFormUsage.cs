namespace ORV.Network.Http;

/// <summary>Which encoder a request body uses.</summary>
public enum OrvHttpFormUsage
{
    Automatic = 0,
    UrlEncoded = 1,
    Multipart = 2,
}
