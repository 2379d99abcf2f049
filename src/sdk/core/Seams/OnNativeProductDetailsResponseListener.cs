/*
 * Overrides the base's finish hook to translate the native code and JSON for mCallback; the base
 * gets a null completion because this override does the delivery.
 */
namespace ORV;

/// <summary>Parses the Java product JSON array into a list before the callback.</summary>
public partial class OnNativeProductDetailsResponseListener : OnAndroidNativeSDKFinish
{
    private readonly SDKPayV3.GetProductListCallBack? mCallback;

    public OnNativeProductDetailsResponseListener(SDKPayV3.GetProductListCallBack? callback) : base(null)
    {
        mCallback = callback;
    }

    /// <summary>
    /// A parsed root that is not a list reaches the callback as null.
    /// </summary>
    protected override void OnNativeSdkFinish(int code, string? errorMessage, string? data) =>
        mCallback?.Invoke(code == OrvCodes.Success ? SDKPayV3ErrorCode.IAS_SUCCESS : (SDKPayV3ErrorCode)(-1), errorMessage, MiniJSON.Deserialize(data) as System.Collections.Generic.List<object?>);
}
