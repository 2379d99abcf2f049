/*
 * Overrides the base's finish hook to deliver a purchase to mCallback, passing null to the base as
 * its completion.
 */
namespace ORV;

/// <summary>Turns the Java purchase JSON into a <see cref="ProductDetail"/> before the callback.</summary>
public partial class OnNativeProductPurchaseResponseListener : OnAndroidNativeSDKFinish
{
    private readonly OnOrvSDKFinish<ProductDetail?>? mCallback;

    public OnNativeProductPurchaseResponseListener(OnOrvSDKFinish<ProductDetail?>? callback) : base(null)
    {
        mCallback = callback;
    }

    /// <summary>
    /// The first argument is constantly true, so the outcome shows in code; parsing just tests the
    /// text, which is passed on raw.
    /// </summary>
    protected override void OnNativeSdkFinish(int code, string? errorMessage, string? data) =>
        mCallback?.Invoke(true, code, errorMessage, string.IsNullOrWhiteSpace(data) || MiniJSON.Deserialize(data) == null ? null : new ProductDetail { Json = data });
}
