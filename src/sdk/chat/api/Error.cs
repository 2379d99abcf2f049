namespace OrvMatrix.Xmpp.Client;

/// <summary>An error record of the handler contract; the SDK always passes null.</summary>
public sealed class Error
{
}
