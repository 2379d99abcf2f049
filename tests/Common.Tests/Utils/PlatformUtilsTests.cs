/*
 * Tests the helpers in CommonUtils, AndroidUtility and IOSUtility on a desktop host. The Android
 * calls are exercised twice: with no Java class registered, where they fail, and with the fake
 * classes below placed in JavaRegistry, where they return fixed answers. The registry is static,
 * so Dispose clears it before the host goes down; otherwise the failure test could find a fake
 * left by another test.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Android;
using Common.Tests.Support;
using Engine;
using Engine.UI;
using QEL;
using QEL.Android;
using QEL.iOS;

namespace Common.Tests.Utils;

public sealed class PlatformUtilsTests : IDisposable
{
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();

    public void Dispose()
    {
        JavaRegistry.Clear();
        mConsole.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void LayerIsSetThroughTheWholeTree()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        var grandChild = new GameObject("grandchild");
        child.Transform.SetParent(root.Transform);
        grandChild.Transform.SetParent(child.Transform);
        CommonUtils.TraverseSetLayer(root, 5);
        Assert.All(new[] { root, child, grandChild }, g => Assert.Equal(5, g.Layer));
    }

    [Fact]
    public void DistinctByKeepsFirstPerKeyAndRestartsEachEnumeration()
    {
        // The keys are 1, 0, 1, 0, so 1 and 2 are kept and 3 and 4 dropped. The same sequence is
        // read twice because keys remembered from the first pass would leave the second one empty.
        IEnumerable<int> distinct = CommonUtils.DistinctBy(new[] { 1, 2, 3, 4 }, x => x % 2);
        Assert.Equal(new[] { 1, 2 }, distinct);
        Assert.Equal(new[] { 1, 2 }, distinct);
    }

    [Fact]
    public void DesktopTakesTheFailureBranches()
    {
        // GetBaseBandVersion catches the Java failure, logs it and returns an empty string,
        // whereas the three calls after it let the exception reach the caller.
        Assert.Equal(string.Empty, AndroidUtility.GetBaseBandVersion());
        Assert.StartsWith("Failed to get base band version: java.lang.ClassNotFoundException", mConsole.OfType(LogType.Error).Single());
        Assert.Throws<AndroidJavaException>(() => AndroidUtility.GetStringFromMetaData("k"));
        Assert.Throws<AndroidJavaException>(() => AndroidUtility.GetIntFromMetaData("k"));
        Assert.Throws<AndroidJavaException>(() => AndroidUtility.GetCurrentActivity());
        Assert.Equal(string.Empty, IOSUtility.GetValueFromInfoPlist("CFBundleName"));
    }

    [Fact]
    public void RegisteredJavaClassAnswersMetaDataForTheActivity()
    {
        var utility = new FakeUtility();
        JavaRegistry.Register(AndroidUtility.JavaClassName, utility);
        JavaRegistry.Register("android.app.Activity", new FakeActivityClass());
        // The Activity class must be registered before this line, since creating the object by
        // name looks the class up and gets a FakeActivity from its New method.
        AndroidActivity.Current = new AndroidJavaObject("android.app.Activity");

        Assert.Equal("baseband-1", AndroidUtility.GetBaseBandVersion());
        Assert.Equal("value-of-channel", AndroidUtility.GetStringFromMetaData("channel"));
        Assert.Equal(42, AndroidUtility.GetIntFromMetaData("level"));
        // Both metadata calls handed an activity to this same instance, one each;
        // GetBaseBandVersion takes none and adds nothing.
        Assert.Equal(2, utility.ActivitiesSeen);
        // The shared activity stays usable for everyone else.
        Assert.Equal("activity", AndroidActivity.Current!.Call<string>("getLocalClassName"));
    }

    /// <summary>
    /// Three panels lie under the pointer at (50, 50). The top one is the event's target and the
    /// middle one is excluded by name, so only the bottom one gets the callback. Once it is
    /// destroyed nobody is left, which shows that the two exclusions hold even when there is no
    /// other receiver.
    /// </summary>
    [Fact]
    public void PassUIEventSkipsTheTargetAndTheNamedObject()
    {
        UiSystem.ReferenceResolution = new Vector2(100, 100);
        GameObject bottom = MakeWidget("bottom", withHandler: true);
        GameObject skipped = MakeWidget("skipped", withHandler: true);
        GameObject top = MakeWidget("top", withHandler: true);
        var data = new PointerEventData(new Vector2(50, 50), new Vector2(50, 50), top);

        var reached = new List<string>();
        CommonUtils.PassUIEvent<Handler>(data, (h, _) => reached.Add(h.GameObject.Name), "skipped");
        Assert.Equal(new[] { "bottom" }, reached);

        // Destroyed at once because no frame runs before the second call, so a delayed removal
        // would not have happened yet.
        EngineObject.DestroyImmediate(bottom);
        reached.Clear();
        CommonUtils.PassUIEvent<Handler>(data, (h, _) => reached.Add(h.GameObject.Name), "skipped");
        Assert.Empty(reached);
        GC.KeepAlive(skipped);
    }

    private static GameObject MakeWidget(string name, bool withHandler)
    {
        Panel panel = Widget.Create<Panel>(name);
        // Makes the panel a candidate for the pointer hit test that PassUIEvent depends on.
        panel.RaycastTarget = true;
        if (withHandler)
            panel.GameObject.AddComponent<Handler>();
        return panel.GameObject;
    }

    /// <summary>
    /// Has no behaviour of its own; it gives PassUIEvent a component type to look for that the
    /// engine's widgets do not carry.
    /// </summary>
    public sealed class Handler : Behaviour
    {
    }

    /// <summary>
    /// Stands in for the Java helper class. Its methods keep the Java spelling, lower-case first
    /// letter included, because calls find them by name.
    /// </summary>
    public sealed class FakeUtility : JavaClass
    {
        public int ActivitiesSeen { get; private set; }

        public string getBaseBandVersion() => "baseband-1";

        public string getStringFromMetaData(JavaInstance activity, string key)
        {
            ActivitiesSeen++;
            // The key is part of the answer, so the test can tell that it arrived unchanged.
            return "value-of-" + key;
        }

        public int getIntFromMetaData(JavaInstance activity, string key)
        {
            ActivitiesSeen++;
            return 42;
        }
    }

    public sealed class FakeActivityClass : JavaClass
    {
        public override JavaInstance New(object?[] args) => new FakeActivity();
    }

    public sealed class FakeActivity : JavaInstance
    {
        public string getLocalClassName() => "activity";
    }
}
