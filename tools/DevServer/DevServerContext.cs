using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>State shared by the modules of one running server: its options, request log and faults.</summary>
public sealed class DevServerContext
{
    internal const string FaultItemKey = "DevServer.Fault";

    public DevServerContext(DevServerOptions options)
    {
        Options = options;
    }

    public DevServerOptions Options { get; }
    public RequestLog Requests { get; } = new();
    public FaultTable Faults { get; } = new();

    /// <summary>Base address once started, for example "http://127.0.0.1:5123".</summary>
    public string BaseUrl { get; internal set; } = "";

    /// <summary>The fault chosen for this request by the server (modules act on the kinds they own).</summary>
    public static Fault FaultOf(HttpContext http) =>
        http.Items.TryGetValue(FaultItemKey, out var f) && f is Fault fault ? fault : Fault.None;
}
