/*
 * Runs the in-app review as one fire-and-forget sequence: request a flow, then launch it with the
 * info the request gave. The ReviewManager is made on the first launch and kept for later ones. A
 * failed step is logged and ends the sequence, and an exception goes to
 * EngineTask.ReportUnobserved.
 */
using System;
using System.Threading.Tasks;
using Engine;
using QEL;

namespace GameBootLogic;

/// <summary>The game's one call for the Play in-app review card.</summary>
public sealed class GoogleInAppReviewManager : Singleton<GoogleInAppReviewManager>
{
    private ReviewManager? m_ReviewManager;

    internal ReviewManager? Manager => m_ReviewManager;

    /// <summary>Starts the review sequence and returns at once.</summary>
    public void LaunchReview() => LaunchReviewAsync().Forget();

    internal async Task LaunchReviewAsync()
    {
        try
        {
            m_ReviewManager ??= new ReviewManager();
            ReviewManager.ReviewResult request = await m_ReviewManager.RequestReviewFlow();
            if (request.Error != ReviewErrorCode.NoError)
            {
                D.I?.ErrorFormat("Failed to request review flow operation: {0}", request.Error);
                return;
            }
            // Result is filled only by the request's success callback, so the error check above
            // must stay ahead of this use.
            ReviewErrorCode launch = await m_ReviewManager.LaunchReviewFlow(request.Result!);
            if (launch != ReviewErrorCode.NoError)
            {
                D.I?.ErrorFormat("Failed to request launch flow operation: {0}", launch);
                return;
            }
            D.I?.Info("Google in-app review finished");
        }
        catch (Exception e)
        {
            EngineTask.ReportUnobserved(e);
        }
    }
}
