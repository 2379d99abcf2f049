/*
 * Checks the in-app review flow from request to launch by the lines it logs. The constructor
 * clears the bridge and the singleton, switches logging on and collects engine log lines;
 * OnAndroid then installs the fake Play library for tests that need it. A test starts the flow
 * with Launch, ends the fake tasks by hand, waits with Until for the review task and reads the
 * result from ReviewLines. Dispose undoes the static settings so that they do not leak into other
 * tests.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Android;
using Engine;
using QEL;
using QEL.Log;

namespace GameBootLogic.Tests;

public class InAppReviewTests : BootFixture
{
    private readonly List<(string Text, LogType Type)> mLines = new();
    private readonly FakeReviewManagerFactoryClass mFactory = new();

    public InAppReviewTests()
    {
        JavaRegistry.Clear();
        // The manager outlives a test, so one left over would bring its old ReviewManager along.
        Singleton.Destroy<GoogleInAppReviewManager>();
        // The tests judge the outcome by log lines, so logging must be on before a review starts.
        D.SetEnable(true, Level.ALL);
        Engine.Debug.MessageReceivedThreaded += OnLine;
    }

    private void OnLine(string condition, string stackTrace, LogType type)
    {
        // The event may be raised off the test's thread, so adding and reading share this lock.
        lock (mLines) mLines.Add((condition, type));
    }

    private string[] ReviewLines()
    {
        // Keeps lines with "review" or "flow" in lower case. TrimEnd drops the trailing line
        // break, which would defeat the EndsWith checks.
        lock (mLines) return mLines.Select(l => l.Text.TrimEnd()).Where(t => t.Contains("review") || t.Contains("flow")).ToArray();
    }

    private void OnAndroid()
    {
        Application.Platform = RuntimePlatform.Android;
        JavaRegistry.Register("android.app.Activity", new ActivityClass());
        JavaRegistry.Register(ReviewPlayCoreTaskManager.FactoryClassName, mFactory);
        // Comes after the registration, since the object is created by its class name.
        AndroidActivity.Current = new AndroidJavaObject("android.app.Activity");
    }

    private sealed class ActivityClass : JavaClass
    {
        public override JavaInstance New(object?[] args) => new FakeActivity();
    }

    public override void Dispose()
    {
        Engine.Debug.MessageReceivedThreaded -= OnLine;
        Singleton.Destroy<GoogleInAppReviewManager>();
        Application.Platform = RuntimePlatform.WindowsPlayer;
        AndroidActivity.Current = null;
        JavaRegistry.Clear();
        D.SetEnable(false, Level.ALL);
        base.Dispose();
    }

    private Task Launch()
    {
        _ = Host;
        return GoogleInAppReviewManager.Instance.LaunchReviewAsync();
    }

    [Fact]
    public void On_the_desktop_the_request_fails_as_play_store_not_found()
    {
        Task review = Launch();
        Until(() => review.IsCompleted);
        Assert.EndsWith("Failed to request review flow operation: PlayStoreNotFound", Assert.Single(ReviewLines()));
        Assert.Contains(mLines, l => l.Type == LogType.Error && l.Text.Contains("PlayStoreNotFound"));
    }

    /// <summary>
    /// The code set on the fake exception decides the name in the log: -1 gives PlayStoreNotFound,
    /// -100 gives ErrorRequestingFlow.
    /// </summary>
    [Theory]
    [InlineData(-1, "Failed to request review flow operation: PlayStoreNotFound")]
    [InlineData(-100, "Failed to request review flow operation: ErrorRequestingFlow")]
    public void A_failed_request_is_logged_and_the_launch_is_not_tried(int code, string line)
    {
        OnAndroid();
        Task review = Launch();
        // Single holds without a wait because Launch has already made the request when it returns.
        mFactory.Manager.Requests.Single().Fail(code);
        Until(() => review.IsCompleted);
        Assert.EndsWith(line, Assert.Single(ReviewLines()));
        Assert.Empty(mFactory.Manager.Launches);
    }

    [Theory]
    [InlineData(true, "Google in-app review finished")]
    [InlineData(false, "Failed to request launch flow operation: ErrorLaunchingFlow")]
    public void A_granted_request_launches_the_flow(bool launchSucceeds, string line)
    {
        OnAndroid();
        Task review = Launch();
        mFactory.Manager.Requests.Single().Succeed();
        // The launch follows the success callback at a later point, so it is awaited, unlike the
        // request.
        Until(() => mFactory.Manager.Launches.Count == 1);
        if (launchSucceeds) mFactory.Manager.Launches[0].Succeed();
        else mFactory.Manager.Launches[0].Fail(-2);
        Until(() => review.IsCompleted);
        Assert.EndsWith(line, Assert.Single(ReviewLines()));
    }

    [Fact]
    public void Two_reviews_share_one_manager_and_each_runs_its_own_request()
    {
        OnAndroid();
        Task first = Launch();
        ReviewManager? manager = GoogleInAppReviewManager.Instance.Manager;
        Task second = Launch();
        // The second review reuses the manager made by the first, while the next check shows that
        // it adds its own request.
        Assert.Same(manager, GoogleInAppReviewManager.Instance.Manager);
        Assert.Equal(2, mFactory.Manager.Requests.Count);
        // Both tasks are failed, as either review would otherwise stay pending and Until would not
        // see both end.
        foreach (FakeTask request in mFactory.Manager.Requests) request.Fail(-1);
        Until(() => first.IsCompleted && second.IsCompleted);
        Assert.Equal(2, ReviewLines().Length);
    }
}
