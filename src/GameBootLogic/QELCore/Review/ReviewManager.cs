/*
 * Turns the two Java review tasks into .NET tasks that end with a result code. Each step creates a
 * completion source, asks ReviewPlayCoreTaskManager for a Java task, and lets the success or
 * failure callback complete the source and dispose the wrapper. The request must come first, since
 * its PlayReviewInfo is the launch step's input.
 */
using System.Threading.Tasks;
using Engine;

namespace GameBootLogic;

/// <summary>The two steps of the Play in-app review (request a flow, launch it) as awaitable operations with result codes.</summary>
public sealed class ReviewManager
{
    public const int JavaReviewErrorCodePlayNotFound = -1;

    private readonly ReviewPlayCoreTaskManager _reviewPlayCoreTaskManager = new();

    public sealed class ReviewResult
    {
        public PlayReviewInfo? Result { get; init; }

        public ReviewErrorCode Error { get; init; } = ReviewErrorCode.NoError;
    }

    public Task<ReviewResult> RequestReviewFlow()
    {
        var source = EngineTask.CreateCompletionSource<ReviewResult>();
        PlayCoreTaskAndroidJavaObject? task = _reviewPlayCoreTaskManager.RequestReviewFlow();
        if (task == null)
        {
            source.TrySetResult(new ReviewResult { Error = ReviewErrorCode.PlayStoreNotFound });
            return source.Task;
        }
        task.RegisterOnSuccessCallback(info =>
        {
            source.TrySetResult(new ReviewResult { Result = new PlayReviewInfo(info) });
            task.Dispose();
        });
        task.RegisterOnFailureCallback((reason, code) =>
        {
            // Code -1 becomes PlayStoreNotFound. Other codes, including the 0 the listener passes
            // when getErrorCode cannot be called, become ErrorRequestingFlow.
            source.TrySetResult(new ReviewResult
            {
                Error = code == JavaReviewErrorCodePlayNotFound ? ReviewErrorCode.PlayStoreNotFound : ReviewErrorCode.ErrorRequestingFlow,
            });
            task.Dispose();
        });
        return source.Task;
    }

    public Task<ReviewErrorCode> LaunchReviewFlow(PlayReviewInfo info)
    {
        var source = EngineTask.CreateCompletionSource<ReviewErrorCode>();
        PlayCoreTaskAndroidJavaObject? task = _reviewPlayCoreTaskManager.LaunchReviewFlow(info._reviewInfo);
        if (task == null)
        {
            // A null task is reported here as ErrorLaunchingFlow, unlike in the request step.
            source.TrySetResult(ReviewErrorCode.ErrorLaunchingFlow);
            return source.Task;
        }
        task.RegisterOnSuccessCallback(_ =>
        {
            // Success says only that the flow ended, not whether the user left a review.
            source.TrySetResult(ReviewErrorCode.NoError);
            task.Dispose();
        });
        task.RegisterOnFailureCallback((_, _) =>
        {
            source.TrySetResult(ReviewErrorCode.ErrorLaunchingFlow);
            task.Dispose();
        });
        return source.Task;
    }
}
