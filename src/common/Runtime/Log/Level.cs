namespace QEL.Log;

/// <summary>Log levels; a message of level X is written only when the factory level is below X.</summary>
public enum Level
{
    ALL = 0,
    DEBUG = 1,
    INFO = 2,
    WARN = 3,
    ERROR = 4,
    FATAL = 5,
    OFF = 6,
}
