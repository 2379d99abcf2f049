/*
 * Checks how PlatformUtil restarts the app and asks for a permission. For the Android restart, one
 * Recorder and one StaticRecorder play the Java classes involved and write their calls to the
 * shared mCalls, which is compared with the exact expected order. On the desktop the restart is
 * counted in Process.Restarts instead. The permission test steps the returned routine by hand and
 * steers it through the static Permission.Check and Permission.Request, which Dispose sets back.
 */
using System;
using System.Collections.Generic;
using Android;
using Engine;
using QEL;

namespace GameBootLogic.Tests;

public class RestartAndPermissionTests : BootFixture
{
    private readonly List<string> mCalls = new();

    public override void Dispose()
    {
        Application.Platform = RuntimePlatform.WindowsPlayer;
        JavaRegistry.Clear();
        // These delegates are static, so a test's version would stay in force for later tests; the
        // defaults grant everything and ignore requests.
        Permission.Check = _ => true;
        Permission.Request = _ => { };
        base.Dispose();
    }

    // The Android classes the restart goes through, each call written down in order.
    private sealed class Recorder : JavaInstance
    {
        /// <summary>
        /// The same list as the test's and the StaticRecorder's, which puts instance and static
        /// calls into one order.
        /// </summary>
        private readonly List<string> mCalls;

        public Recorder(List<string> calls, string name)
        {
            mCalls = calls;
            ClassName = name;
        }

        /// <summary>
        /// Returning itself lets one Recorder play the activity, the package manager, the intent
        /// and the alarm service in turn.
        /// </summary>
        public Recorder getPackageManager() => Note("getPackageManager", this);
        public Recorder getLaunchIntentForPackage(string id) => Note("getLaunchIntentForPackage " + id, this);
        public Recorder setFlags(int flags) => Note("setFlags " + flags, this);
        public Recorder getSystemService(string name) => Note("getSystemService " + name, this);
        public void set(int type, long at, JavaInstance pending) => Note("set " + type + " " + at, this);
        public void finish() => Note("finish", this);

        /// <summary>
        /// Writes the call down with its arguments and passes the given result on, so a recording
        /// method fits on one line.
        /// </summary>
        private Recorder Note(string call, Recorder result)
        {
            mCalls.Add(call);
            return result;
        }
    }

    /// <summary>
    /// Registered under several class names at once; it answers the static members of all of them.
    /// </summary>
    private sealed class StaticRecorder : JavaClass
    {
        private readonly List<string> mCalls;
        private readonly Recorder mObject;

        public StaticRecorder(List<string> calls, Recorder instance)
        {
            mCalls = calls;
            mObject = instance;
        }

        /// <summary>
        /// Reading the activity is not recorded, so it does not appear in the expected list.
        /// </summary>
        public Recorder currentActivity => mObject;
        public Recorder getActivity(JavaInstance activity, int code, JavaInstance intent, int flags) { mCalls.Add("getActivity " + code + " " + flags); return mObject; }
        /// <summary>
        /// A fixed clock makes the alarm time predictable.
        /// </summary>
        public long currentTimeMillis() { mCalls.Add("currentTimeMillis"); return 5000; }
        public int myPid() { mCalls.Add("myPid"); return 77; }
        public void killProcess(int pid) => mCalls.Add("killProcess " + pid);
    }

    [Fact]
    public void On_Android_RestartApp_sets_an_alarm_for_the_own_entry_then_finishes_and_kills_the_process()
    {
        _ = Host;
        Application.Platform = RuntimePlatform.Android;
        var statics = new StaticRecorder(mCalls, new Recorder(mCalls, "android.app.Activity"));
        foreach (string name in new[] { AndroidActivity.PlayerClassName, "android.app.PendingIntent", "java.lang.System", "android.os.Process" })
            JavaRegistry.Register(name, statics);

        PlatformUtil.RestartApp();

        // The alarm time is the faked 5000 plus 1000, hence 6000, and the id 77 from myPid is the
        // one passed to killProcess. The alarm must be set before finish and the kill, since
        // nothing runs in the process afterwards.
        Assert.Equal(new[]
        {
            "getPackageManager", "getLaunchIntentForPackage " + Application.Identifier, "setFlags 536870912", "getActivity 0 134217728",
            "getSystemService alarm", "currentTimeMillis", "set 1 6000", "finish", "myPid", "killProcess 77",
        }, mCalls);
        // The Android way does not also use the program's own restart.
        Assert.Equal(0, Process.Restarts);
    }

    [Fact]
    public void On_Android_a_failing_bridge_call_reaches_the_caller_and_on_the_desktop_RestartApp_is_the_programs_restart()
    {
        _ = Host;
        Application.Platform = RuntimePlatform.Android;
        // No Java class is registered here, so the first bridge call fails and RestartApp lets the
        // exception through.
        Assert.Throws<AndroidJavaException>(PlatformUtil.RestartApp);

        Application.Platform = RuntimePlatform.WindowsPlayer;
        PlatformUtil.RestartApp();
        // A count of one also shows that the failed attempt above restarted nothing.
        Assert.Equal(1, Process.Restarts);
    }

    [Fact]
    public void RequestPermission_asks_once_and_ends_the_frame_after_the_grant()
    {
        _ = Host;
        var asked = new List<string>();
        bool granted = false;
        Permission.Request = asked.Add;
        Permission.Check = _ => granted;
        var routine = PlatformUtil.RequestPermission("android.permission.POST_NOTIFICATIONS");

        // The permission is still missing in the first two steps, so the routine keeps waiting;
        // once granted is true, the third step ends it.
        Assert.True(routine.MoveNext());
        Assert.IsType<WaitForEndOfFrame>(routine.Current);
        Assert.True(routine.MoveNext());
        granted = true;
        Assert.False(routine.MoveNext());
        // One entry after three steps: waiting does not repeat the request.
        Assert.Equal(new[] { "android.permission.POST_NOTIFICATIONS" }, asked);

        // Already granted (every permission on the desktop): it ends after its first step.
        Assert.False(PlatformUtil.RequestPermission("android.permission.CAMERA").MoveNext());
    }
}
