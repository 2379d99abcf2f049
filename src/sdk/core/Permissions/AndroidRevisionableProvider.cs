/*
 * Supplies the Java permission code with the game's title, message and confirm texts, asking the
 * wrapped provider anew on each call.
 */
namespace ORV.Utils;

/// <summary>Java "com.orv.sdk.utils.PermissionUtil$RevisionableProvider" around the game's texts.</summary>
public sealed class AndroidRevisionableProvider : Android.AndroidJavaProxy
{
    private readonly RevisionableProvider _providerDelegate;

    public AndroidRevisionableProvider(RevisionableProvider provider) : base("com.orv.sdk.utils.PermissionUtil$RevisionableProvider") => _providerDelegate = provider;

    /// <summary>
    /// Nothing is caught in these three getters: an exception in the provider reaches the caller.
    /// </summary>
    public string getTitle() => _providerDelegate.GetTitle();
    public string getMessage() => _providerDelegate.GetMessage();
    public string getConfirmText() => _providerDelegate.GetConfirmText();
}
