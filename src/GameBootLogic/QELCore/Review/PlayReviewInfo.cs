using Android;

namespace GameBootLogic;

/// <summary>The review-info object the request step gave, handed to the launch step.</summary>
public sealed class PlayReviewInfo
{
    public PlayReviewInfo(AndroidJavaObject? reviewInfo)
    {
        _reviewInfo = reviewInfo;
    }

    public AndroidJavaObject? _reviewInfo { get; }
}
