/*
 * Lets an adapter hear of a different, non-null context assigned to SDKManager.Context.
 */
namespace QEL;

public interface ISDKContextChanged : ISDKEvent
{
    void OnContextChanged(ISDKContext context);
}
