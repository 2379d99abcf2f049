namespace ORV;

/// <summary>The kind of the account operation under way.</summary>
public enum AuthType
{
    Login = 0,
    Bind = 1,
    Switch = 2,
}
