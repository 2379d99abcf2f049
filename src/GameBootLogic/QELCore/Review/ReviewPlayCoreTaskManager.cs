using Android;
using Engine;

namespace GameBootLogic;

/// <summary>
/// Owns the Android review manager of the current activity. Where there is no Play review library (the desktop, or
/// a device without the Play Store) the steps give no task, which the review manager reports as Play Store not found.
/// </summary>
public sealed class ReviewPlayCoreTaskManager
{
    public const string FactoryClassName = "com.google.android.play.core.review.ReviewManagerFactory";
    private readonly AndroidJavaObject? mManager;

    public ReviewPlayCoreTaskManager()
    {
        if (Application.Platform != RuntimePlatform.Android || !JavaRegistry.IsRegistered(FactoryClassName)) return;
        using var factory = new AndroidJavaClass(FactoryClassName);
        mManager = factory.CallStatic<AndroidJavaObject>("create", AndroidActivity.Current);
    }

    public PlayCoreTaskAndroidJavaObject? RequestReviewFlow() =>
        mManager == null ? null : new PlayCoreTaskAndroidJavaObject(mManager.Call<AndroidJavaObject>("requestReviewFlow"));

    public PlayCoreTaskAndroidJavaObject? LaunchReviewFlow(AndroidJavaObject? reviewInfo) =>
        mManager == null ? null : new PlayCoreTaskAndroidJavaObject(mManager.Call<AndroidJavaObject>("launchReviewFlow", AndroidActivity.Current, reviewInfo));
}
