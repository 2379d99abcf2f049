namespace QEL;

/// <summary>The server environment a build talks to.</summary>
public enum EnvironmentType
{
    Beta = 1,
    Dev = 2,
    Gold = 3,
}
