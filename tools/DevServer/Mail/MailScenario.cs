namespace DevServer.Mail;

/// <summary>How the emulated mail service answers one route.</summary>
public enum MailScenario
{
    /// <summary>The normal answer.</summary>
    Normal,
    /// <summary>200 with an empty body.</summary>
    EmptyBody,
    /// <summary>200 with {"error_msg": ...}.</summary>
    ErrorMessage,
    /// <summary>200 with {"error_code": ..., "error_msg": ...}.</summary>
    ErrorCode,
    /// <summary>200 with a JSON array instead of an object.</summary>
    NotAnObject,
}
