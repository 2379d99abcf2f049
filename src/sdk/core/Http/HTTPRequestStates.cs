namespace ORV;

/// <summary>Where a request of the HTTP client stands.</summary>
public enum HTTPRequestStates
{
    Initial = 0,
    Processing = 1,
    Finished = 2,
    Error = 3,
    Aborted = 4,
    ConnectionTimedOut = 5,
    TimedOut = 6,
}
