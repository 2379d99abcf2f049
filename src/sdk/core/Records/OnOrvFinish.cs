namespace ORV;

/// <summary>Completion of SDK service calls: 2000 success, 2001 failure, 2008 time-out.</summary>
public delegate void OnOrvFinish<in T>(bool requestSucceed, int errorCode, string? errMsg, T data);
