namespace QEL;

/// <summary>Marker of the event interfaces an adapter may implement.</summary>
public interface ISDKEvent
{
}
