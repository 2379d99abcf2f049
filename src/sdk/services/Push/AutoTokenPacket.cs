namespace ORV;

/// <summary>The automatic token upload installed for one push mode.</summary>
public sealed class AutoTokenPacket
{
    public AutoTokenPacket(DeviceRegisterSNSArgs registerSnsArgs, SDKPush.OnTokenReceived tokenReceivedCallback)
    {
        RegisterSnsArgs = registerSnsArgs;
        this.tokenReceivedCallback = tokenReceivedCallback;
    }

    public DeviceRegisterSNSArgs RegisterSnsArgs { get; set; }

    public SDKPush.OnTokenReceived tokenReceivedCallback { get; }
}
