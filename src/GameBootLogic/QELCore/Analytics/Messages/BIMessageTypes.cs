using QEL.Google.Protobuf;

namespace cspb;

/// <summary>Registers the four BI message types with the message registry for the hot-update side.</summary>
public static class BIMessageTypes
{
    public static void Register()
    {
        MessageRegistry.Register("cspb.UserClientSetting", () => new UserClientSetting());
        MessageRegistry.Register("cspb.ClientApplicationLog", () => new ClientApplicationLog());
        MessageRegistry.Register("cspb.ClientHttpRequest", () => new ClientHttpRequest());
        MessageRegistry.Register("cspb.UserFte", () => new UserFte());
    }
}
