/*
 * These tests run the logging facade D, the LogManager behind it and the engine console handler
 * against a headless host whose output is captured. The registered factory supplies loggers and a
 * level, D takes its logger when it is switched on, and a console handler puts the thread id
 * before each entry. That state is static, so the constructor resets D and registers a new
 * factory, and Dispose undoes the setup. Further tests cover the shortening of stack traces and
 * the parsing of engine versions. A recording factory at the end replaces the console where only
 * the calls matter.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using Common.Tests.Support;
using Engine;
using QEL;
using QEL.Log;

namespace Common.Tests.Log;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order before the constructor body, so the host is up before the
    /// capture attaches to it. xUnit creates a new instance for each test case.
    /// </summary>
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();

    public LogTests()
    {
        // Switching off comes first, so that the facade does not hold on to a logger of an earlier
        // factory. The new factory also drops any level set by an earlier test.
        D.DeInit();
        LogManager.Registry(new EngineConsoleLogFactory());
    }

    public void Dispose()
    {
        // Teardown runs in reverse of setup: facade, then capture, then host.
        D.DeInit();
        mConsole.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// The threshold is exclusive: a factory at WARN writes ERROR and FATAL but not WARN itself, so
    /// FATAL silences everything just as OFF does. The undefined value -1 behaves like ALL.
    /// </summary>
    [Theory]
    [InlineData(Level.ALL, "DEBUG,INFO,WARN,ERROR,FATAL")]
    [InlineData(Level.DEBUG, "INFO,WARN,ERROR,FATAL")]
    [InlineData(Level.WARN, "ERROR,FATAL")]
    [InlineData(Level.ERROR, "FATAL")]
    [InlineData(Level.FATAL, "")]
    [InlineData(Level.OFF, "")]
    [InlineData((Level)(-1), "DEBUG,INFO,WARN,ERROR,FATAL")]
    public void FactoryLevelDecidesWhichLevelsAreWritten(Level factoryLevel, string expected)
    {
        D.SetEnable(true, factoryLevel);
        D d = D.I!;
        d.Debug("m");
        d.Info("m");
        d.Warn("m");
        d.Error("m");
        d.Fatal("m");

        // A line looks like "time [ERROR] name - text", so splitting at the brackets leaves the
        // level as piece 1.
        string[] written = mConsole.Lines.Select(l => l.Split('[', ']')[1]).ToArray();
        Assert.Equal(expected, string.Join(",", written));
    }

    [Fact]
    public void LineHasTimeLevelLoggerAndMessageAndConsoleKindFollowsLevel()
    {
        mHost.Clock.SetUtc(new DateTime(2024, 5, 1, 9, 30, 5, 120, DateTimeKind.Utc));
        // The clock is set in UTC but lines show local time, so the expected stamp is converted
        // and the test holds in any time zone.
        string stamp = new DateTime(2024, 5, 1, 9, 30, 5, 120, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff");
        D.SetEnable(true, Level.ALL);

        D.I!.ErrorFormat("Singleton {0} already exists", "X");
        D.I!.Warn("careful", true);
        D.I!.Info("hello");
        D.I!.Fatal("boom");

        var entries = mConsole.Entries;
        Assert.Equal(stamp + " [ERROR] QEL.D - Singleton X already exists", ConsoleCapture.Untag(entries[0].Raw));
        Assert.Equal(LogType.Error, entries[0].Type);
        Assert.Equal(LogType.Warning, entries[1].Type);
        Assert.Equal(stamp + " [INFO] QEL.D - hello", ConsoleCapture.Untag(entries[2].Raw));
        Assert.Equal(LogType.Log, entries[2].Type);
        // A fatal message reaches the console as an error, like the ERROR entry above.
        Assert.Equal(LogType.Error, entries[3].Type);
    }

    [Fact]
    public void MessageWithExceptionAndAbsentMessage()
    {
        D.SetEnable(true, Level.ALL);
        var error = new InvalidOperationException("bad");
        D.I!.Error("failed", error);
        D.I!.Info(null);

        // The exception's full text follows the message on the same entry. A null message, below,
        // leaves nothing after the dash.
        Assert.EndsWith("QEL.D - failed Exception:" + error, mConsole.Lines[0]);
        Assert.EndsWith("[INFO] QEL.D - ", mConsole.Lines[1]);
    }

    [Fact]
    public void A_secret_written_through_the_facade_is_masked_in_the_player_log()
    {
        D.SetEnable(true, Level.ALL);
        // Two notations are covered: key=value pairs here and a JSON property in the next call,
        // which goes through a logger obtained without the facade. The key names must remain
        // readable while the values are replaced.
        D.I!.Info("token=abcdefgh12345678 password=hunter2hunter2");
        LogManager.GetLogger("Net").Warn("{\"refresh_token\":\"abcdefgh12345678\"}");

        // Sharing for read and write lets the file be opened while another handle is still writing
        // to it.
        using var file = new FileStream(Engine.Debug.DefaultLogHandler.LogFilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        string log = new StreamReader(file).ReadToEnd();
        Assert.Contains("QEL.D - token=****** password=******", log);
        Assert.Contains("Net - {\"refresh_token\":\"******\"}", log);
        Assert.DoesNotContain("abcdefgh12345678", log);
        Assert.DoesNotContain("hunter2hunter2", log);
    }

    [Fact]
    public void EveryConsoleEntryIsTaggedWithItsThreadIdEvenAfterDeInit()
    {
        D.SetEnable(true, Level.ALL);
        // Switching D off must not remove the thread tag here, because the capture has a tagging
        // handler of its own.
        D.DeInit();
        Assert.Null(D.I);

        Engine.Debug.Log("main");
        int workerId = 0;
        var worker = new Thread(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            Engine.Debug.LogWarning("worker");
        });
        worker.Start();
        // Joining fixes the order of the two entries and makes the worker's id readable before the
        // checks.
        worker.Join();

        var raw = mConsole.Entries.Select(e => e.Raw).ToList();
        Assert.Equal("[ThreadID:" + Environment.CurrentManagedThreadId + "] main\r\n", raw[0]);
        Assert.Equal(workerId, ConsoleCapture.ThreadIdOf(raw[1]));
        Assert.Equal("worker", ConsoleCapture.Untag(raw[1]));
    }

    /// <summary>
    /// Stands in front of another handler and forwards everything unchanged, which builds a chain
    /// where the facade's handler is no longer the outermost one.
    /// </summary>
    private sealed class FrontHandler : ILogHandler
    {
        public FrontHandler(ILogHandler previous) => Previous = previous;

        public ILogHandler Previous { get; }

        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) =>
            Previous.LogFormat(logType, context, format, args);

        public void LogException(Exception exception, EngineObject? context) => Previous.LogException(exception, context);
    }

    [Fact]
    public void TheSwitchOffGivesTheConsoleBackItsHandlerAndTheNextSwitchOnTagsOnce()
    {
        EngineDefaultLogHandler.RemoveLogHandler(); // the capture's own, so that the facade installs one
        ILogHandler before = Engine.Debug.LogHandler;
        D.SetEnable(true, Level.ALL);
        Assert.NotSame(before, Engine.Debug.LogHandler);
        D.DeInit();
        Assert.Same(before, Engine.Debug.LogHandler);

        // Switched off while another handler sits in front of it: that handler's chain still reaches the console.
        D.SetEnable(true, Level.ALL);
        // With front outermost, switching off cannot simply restore the earlier handler without
        // cutting front out. The facade's handler stays in the chain but must pass text through
        // untagged, which is why "between" appears plain.
        var front = new FrontHandler(Engine.Debug.LogHandler);
        Engine.Debug.LogHandler = front;
        D.DeInit();
        Engine.Debug.Log("between");
        // Puts the facade's old handler back on top, so the next switch on meets a handler that
        // was already installed once. Wrapping it a second time would tag "after" twice.
        Engine.Debug.LogHandler = front.Previous;
        D.SetEnable(true, Level.ALL);
        Engine.Debug.Log("after");
        D.DeInit();

        var raw = mConsole.Entries.Select(e => e.Raw).ToList();
        Assert.Equal(new[] { "between", "[ThreadID:" + Environment.CurrentManagedThreadId + "] after\r\n" }, raw);
        Assert.Same(before, Engine.Debug.LogHandler);
    }

    [Fact]
    public void TheEnginesResetTakesTheHandlerOutAndTheNextSwitchOnPutsItBack()
    {
        D.SetEnable(true, Level.ALL);
        Assert.NotNull(EngineDefaultLogHandler.PreviousHandler);
        // The engine's reset restores the default handler and forgets the previous one, yet D
        // remains switched on.
        ResetRegistry.ResetAll();
        Assert.Null(EngineDefaultLogHandler.PreviousHandler);
        Assert.Same(Engine.Debug.DefaultLogHandler, Engine.Debug.LogHandler);
        Assert.NotNull(D.I); // the switch stays

        // D is still on at this point, so this call must reinstall the missing handler and not
        // return early just because the facade exists. Single below also shows that the entry is
        // written once.
        D.SetEnable(true, Level.ALL);
        Engine.Debug.Log("next run");
        Assert.Equal("[ThreadID:" + Environment.CurrentManagedThreadId + "] next run\r\n", mConsole.Entries.Single().Raw);
        D.DeInit();
        Assert.Same(Engine.Debug.DefaultLogHandler, Engine.Debug.LogHandler);
    }

    [Fact]
    public void EnableTwiceKeepsTheFirstLevelAndDisableWhileOffChangesNothing()
    {
        D.SetEnable(false, 5);
        Assert.Null(D.I);

        D.SetEnable(true, Level.WARN);
        D first = D.I!;
        // While D is on, a second switch on keeps both the instance and the first level, so the
        // Info below is still dropped.
        D.SetEnable(true, Level.ALL);
        Assert.Same(first, D.I);
        Assert.Equal(Level.WARN, LogManager.Factory!.Level);

        D.I!.Info("dropped");
        Assert.Empty(mConsole.Lines);
    }

    [Fact]
    public void AssertWritesFatalThenRaisesOnlyOnFalse()
    {
        D.SetEnable(true, Level.ALL);
        D.I!.Assert(true, "fine");
        Assert.Empty(mConsole.Lines);

        // Throws accepts only this exact type. The exception carries the bare message, while the
        // logged line adds the "Assert Failed." prefix.
        var e = Assert.Throws<Exception>(() => D.I!.Assert(false, "x"));
        Assert.Equal("x", e.Message);
        Assert.EndsWith("[FATAL] QEL.D - Assert Failed. x", mConsole.Lines.Single());
    }

    [Fact]
    public void RegistryRefusesAbsentAndActiveFactoryAndShutsTheOldOneDown()
    {
        var first = new RecordingFactory();
        LogManager.Registry(first);

        // Both refused calls must leave the first factory registered.
        var same = Assert.Throws<InvalidOperationException>(() => LogManager.Registry(first));
        Assert.Equal("Don't registry the same factory twice.", same.Message);
        var none = Assert.Throws<ArgumentNullException>(() => LogManager.Registry(null!));
        Assert.Equal("factory", none.ParamName);
        Assert.Same(first, LogManager.Factory);

        LogManager.Registry(new EngineConsoleLogFactory());
        // The count is 1 after a successful replacement, which also shows that the refused
        // attempts did not shut the factory down.
        Assert.Equal(1, first.ShutdownCalls);
    }

    [Fact]
    public void FacadeTakesTheNewFactorysLoggerAtItsNextEnable()
    {
        var recording = new RecordingFactory();
        LogManager.Registry(recording);
        // The constructor left D switched off, so this call fetches its logger from the factory
        // registered just before.
        D.SetEnable(true, Level.ALL);
        D.I!.DebugFormat("n={0}", 3);
        Assert.Equal(new[] { "QEL.D:DEBUG:n=3" }, recording.Lines);
    }

    [Fact]
    public void LoggersAreCachedByNameAndNamedAfterFullTypeName()
    {
        // Loggers are shared per name within a factory. A type is looked up by its full name, so
        // typeof(D), the generic form and "QEL.D" all lead to one instance.
        var factory = new EngineConsoleLogFactory();
        Assert.Same(factory.GetLogger("a"), factory.GetLogger("a"));
        Assert.Same(factory.GetLogger(typeof(D)), factory.GetLogger("QEL.D"));
        Assert.Same(factory.GetLogger<D>(), factory.GetLogger("QEL.D"));
    }

    [Fact]
    public void LogMethodTestsLevelAndNeverWritesForAllOrOff()
    {
        var factory = new EngineConsoleLogFactory { Level = Level.INFO };
        LogManager.Registry(factory);
        ILog log = factory.GetLogger("T");

        Assert.True(log.IsEnabled(Level.ALL));
        Assert.False(log.IsEnabled(Level.OFF));
        // The call on a null logger works because IsEnabled is an extension method, and it answers
        // false.
        Assert.False(((ILog?)null).IsEnabled(Level.FATAL));
        // At level INFO debug is disabled, and that shows as a null result, so a caller can use ?.
        // and skip building the message.
        Assert.Null(log.Debug());

        // ALL and OFF are thresholds and not levels of a message, so neither call writes, and only
        // the two lines after them are counted.
        new LogMethod(log, Level.ALL).Call("all");
        new LogMethod(log, Level.OFF).Call("off");
        log.Warn()!.Value.CallFormat("w{0}", 1);
        log.For(Level.ERROR)!.Value.Call("e", new Exception("x"));

        Assert.Equal(2, mConsole.Lines.Count);
        Assert.EndsWith("[WARN] T - w1", mConsole.Lines[0]);
        Assert.Contains("[ERROR] T - e Exception:System.Exception: x", mConsole.Lines[1]);
    }

    /// <summary>
    /// Up to 129 frames are written in full. Beyond that a marker replaces the middle and 129
    /// frames remain, so 130 frames lose just one.
    /// </summary>
    [Theory]
    [InlineData(129, 129, false)]
    [InlineData(130, 129, true)]
    [InlineData(200, 129, true)]
    public void LongStacksLoseTheirMiddle(int frameCount, int framesWritten, bool cut)
    {
        StackFrame[] frames = Enumerable.Range(0, frameCount).Select(_ => new StackFrame()).ToArray();
        string text = ExceptionExtensions.Build("msg", frames);
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal("msg", lines[0]);
        Assert.Equal(cut, lines.Contains("-------- Cut very long stack --------"));
        // Takes off the message line and, when the stack was cut, the marker line, leaving the
        // number of frames.
        Assert.Equal(framesWritten, lines.Length - 1 - (cut ? 1 : 0));
        if (cut)
            Assert.Equal("-------- Cut very long stack --------", lines[1 + 65]);
    }

    [Fact]
    public void StackTextNamesNestedTypesAndParameters()
    {
        Assert.Equal(string.Empty, ((Exception?)null).EngineMessageWithStack(true));
        Exception caught;
        try
        {
            Outer.Inner.Throw(1, "a");
            // Not reached, since the call above throws. It lets the compiler see that the try
            // block cannot end normally, so caught counts as assigned afterwards.
            throw new InvalidOperationException();
        }
        catch (Exception e)
        {
            caught = e;
        }

        string text = caught.EngineMessageWithStack(true);
        Assert.StartsWith("inner failed\n", text);
        // Nested types are joined with a plus sign, a colon comes before the method, and
        // parameters are listed by short type name.
        Assert.Contains("Common.Tests.Log.LogTests+Outer+Inner:Throw (Int32, String)", text);
    }

    [Fact]
    public void EngineVersionIsParsedFromItsLeadingThreeNumbers()
    {
        // The suffix after the third number is dropped. Text without a version, or null, gives 0.0
        // instead of raising.
        Assert.Equal(new Version(2021, 3, 4), EngineDefaultLogHandler.ParseEngineVersion("2021.3.4f1"));
        Assert.Equal(new Version(0, 0), EngineDefaultLogHandler.ParseEngineVersion("abc"));
        Assert.Equal(new Version(0, 0), EngineDefaultLogHandler.ParseEngineVersion(null));
    }

    private static class Outer
    {
        public static class Inner
        {
            /// <summary>
            /// Inlining would remove this method's own frame from the stack, and the test looks for
            /// that frame by name.
            /// </summary>
            [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
            public static void Throw(int a, string b) => throw new InvalidOperationException("inner failed");
        }
    }

    /// <summary>
    /// Collects what its loggers are told in one shared list and counts shutdowns, so tests can
    /// check calls without the console.
    /// </summary>
    private sealed class RecordingFactory : ILogFactory
    {
        public List<string> Lines { get; } = new List<string>();

        public int ShutdownCalls { get; private set; }

        public Level Level { get; set; }

        public ILog GetLogger<T>() => GetLogger(typeof(T));

        public ILog GetLogger(Type type) => GetLogger(type.FullName!);

        /// <summary>
        /// Makes a new logger on each call. They all write to this factory's list, so the order
        /// across loggers is kept.
        /// </summary>
        public ILog GetLogger(string name) => new RecordingLog(name, this);

        public void Shutdown() => ShutdownCalls++;
    }

    private sealed class RecordingLog : ILog
    {
        private readonly string mName;
        private readonly RecordingFactory mFactory;

        public RecordingLog(string name, RecordingFactory factory)
        {
            mName = name;
            mFactory = factory;
        }

        /// <summary>
        /// Every level reports as enabled whatever the factory's level is, so no call is filtered
        /// before it is recorded.
        /// </summary>
        public bool IsDebugEnabled => true;
        public bool IsInfoEnabled => true;
        public bool IsWarnEnabled => true;
        public bool IsErrorEnabled => true;
        public bool IsFatalEnabled => true;

        public void Debug(object? message) => Add("DEBUG", message);
        /// <summary>
        /// The overloads with an exception record only the message.
        /// </summary>
        public void Debug(object? message, Exception? exception) => Add("DEBUG", message);
        public void DebugFormat(string format, params object?[] args) => Add("DEBUG", string.Format(format, args));
        public void Info(object? message) => Add("INFO", message);
        public void Info(object? message, Exception? exception) => Add("INFO", message);
        public void InfoFormat(string format, params object?[] args) => Add("INFO", string.Format(format, args));
        public void Warn(object? message) => Add("WARN", message);
        public void Warn(object? message, Exception? exception) => Add("WARN", message);
        public void WarnFormat(string format, params object?[] args) => Add("WARN", string.Format(format, args));
        public void Error(object? message) => Add("ERROR", message);
        public void Error(object? message, Exception? exception) => Add("ERROR", message);
        public void ErrorFormat(string format, params object?[] args) => Add("ERROR", string.Format(format, args));
        public void Fatal(object? message) => Add("FATAL", message);
        public void Fatal(object? message, Exception? exception) => Add("FATAL", message);
        public void FatalFormat(string format, params object?[] args) => Add("FATAL", string.Format(format, args));

        /// <summary>
        /// Entries have the form name:LEVEL:message, such as QEL.D:DEBUG:n=3. A null message leaves
        /// the last part empty.
        /// </summary>
        private void Add(string level, object? message) => mFactory.Lines.Add(mName + ":" + level + ":" + message);
    }
}
