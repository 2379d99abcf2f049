namespace DevServer;

/// <summary>Ways a test can make an endpoint misbehave.</summary>
public enum FaultKind
{
    None,
    /// <summary>Answer with <see cref="Fault.StatusCode"/> and an empty body.</summary>
    Status,
    /// <summary>Accept the request and never answer (until the server stops or the client gives up).</summary>
    NoAnswer,
    /// <summary>Answer 200 with a body that is not JSON.</summary>
    BadJson,
    /// <summary>Answer normally but leave out the JSON member <see cref="Fault.Member"/>.</summary>
    MissingMember,
    /// <summary>Content network: answer ranged requests with the whole file and 200.</summary>
    IgnoreRange,
    /// <summary>Content network: cut the connection after <see cref="Fault.Bytes"/> body bytes.</summary>
    CutAfterBytes,
    /// <summary>Content network: send at most <see cref="Fault.Bytes"/> body bytes per second.</summary>
    Throttle,
    /// <summary>
    /// Content network, in-process only: send <see cref="Fault.Bytes"/> body bytes, then the rest once
    /// <see cref="Fault.Release"/> has completed, so a test decides when the last bytes leave.
    /// </summary>
    HoldAfterBytes,
}
