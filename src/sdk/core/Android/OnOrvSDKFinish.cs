namespace ORV;

/// <summary>Completion the Java callback proxies call; the first argument is always true (Java answered).</summary>
public delegate void OnOrvSDKFinish<in T>(bool succeed, int code, string? message, T data);
