namespace QEL;

/// <summary>The context handed to SDK adapters.</summary>
public interface ISDKContext
{
    bool Debug { get; }
}
