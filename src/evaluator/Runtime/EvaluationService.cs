using System;
using System.Collections.Generic;
using System.Reflection;
using Engine;
using Plimo;

namespace QEL.Plimo;

/// <summary>
/// Owns the main context and evaluates queued console requests on the main thread, one per frame.
/// It keeps the port and the detection flag it was started with; the listener that feeds it is
/// <see cref="EvaluationConsoleServer"/>, started by <see cref="DevelopmentConsole"/>.
/// </summary>
public sealed class EvaluationService : Behaviour
{
    /// <summary>The answer to a request that produced no value.</summary>
    public const string NoReturn = "$NoReturn";

    private static readonly object sQueueLock = new();
    private static readonly Queue<Msg> m_Queue = new();
    private static EvaluationService? m_Instance;
    private static int m_Port;
    private static bool m_AutoDetection;

    static EvaluationService()
    {
        // The main context may hold objects and modules of the run that ended; the next run starts afresh.
        EngineRuntime.ShuttingDown += OnEngineShutdown;
    }

    private Func<object?, string>? m_Dumper;
    private Context? m_Context;

    /// <summary>One queued request: the client id of the connection that sent it and its text.</summary>
    public readonly record struct Msg(string id, string? text, string? refusal = null);

    public string DeviceName { get; private set; } = "";

    public static int Port => m_Port;

    public static bool AutoDetection => m_AutoDetection;

    public static bool Initialized => m_Instance != null && m_Instance.m_Context != null;

    /// <summary>Creates the service object once (kept across scene loads); later calls return it unchanged.</summary>
    public static EvaluationService Run(int port, bool autoDetection)
    {
        if (m_Instance != null && !m_Instance.IsDestroyed) return m_Instance;
        var go = new GameObject("EvaluationService");
        DontDestroyOnLoad(go);
        m_AutoDetection = autoDetection;
        m_Port = port;
        var service = go.AddComponent<EvaluationService>();
        m_Instance = service;
        service.Enabled = true;
        return service;
    }

    public static void Stop()
    {
        var instance = m_Instance;
        m_Instance = null;
        if (instance != null) Destroy(instance.GameObject);
    }

    /// <summary>Evaluates on the calling thread, outside the queue.</summary>
    public static EvaluationResult? Evaluate(string text)
    {
        var context = m_Instance?.m_Context;
        if (context == null)
        {
            Debug.LogError("Evaluation service has not been initialized");
            return null;
        }
        return context.Evaluate(text);
    }

    public static void WithReferences(IEnumerable<Assembly> assemblies)
    {
        var context = m_Instance?.m_Context;
        if (context == null)
        {
            Debug.LogError("Evaluation service has not been initialized");
            return;
        }
        context.WithReferences(assemblies);
    }

    /// <summary>Queues a request (any thread).</summary>
    public static void AddMessage(string id, string? text)
    {
        lock (sQueueLock) m_Queue.Enqueue(new Msg(id, text));
    }

    /// <summary>Queues an answer given without evaluating (an over-long request), so answers keep their order.</summary>
    internal static void AddRefusal(string id, string refusal)
    {
        lock (sQueueLock) m_Queue.Enqueue(new Msg(id, null, refusal));
    }

    internal static int QueuedCount
    {
        get { lock (sQueueLock) return m_Queue.Count; }
    }

    public EvaluationService RegisterDumper(Func<object?, string> dumper)
    {
        m_Dumper = dumper;
        if (m_Context != null) Context.RegisterDumper(dumper);
        return this;
    }

    public EvaluationService RegisterReflector(IReflector reflector)
    {
        if (m_Context != null) Context.RegisterReflector(reflector);
        return this;
    }

    protected override void Awake()
    {
        m_Context = Context.Create("main", true);
        m_Context.WithReferences(AppDomain.CurrentDomain.GetAssemblies());
        if (m_Dumper != null) Context.RegisterDumper(m_Dumper);
        DeviceName = SystemInfo.DeviceName;
    }

    protected override void Update()
    {
        var context = m_Context;
        if (context == null) return;
        // The lock is held through the evaluation and the send: lock order queue, client table, connection.
        lock (sQueueLock)
        {
            if (m_Queue.Count == 0) return;
            var msg = m_Queue.Dequeue();
            EvaluationClient.Send(msg.id, msg.refusal ?? Answer(context, msg.text));
        }
    }

    /// <summary>The text sent back for a request: the value's text, "$NoReturn", or the error's message.</summary>
    public static string Answer(Context context, string? text)
    {
        try
        {
            var result = context.Evaluate(text);
            return result.WithReturn ? result.ToString() : NoReturn;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            return e.InnerException.Message;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static void OnEngineShutdown()
    {
        DevelopmentConsole.Stop();
        m_Instance = null;
        lock (sQueueLock) m_Queue.Clear();
        Context.ResetAll();
    }

    public void OnDetectionMessageReceived(string message)
    {
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
        // Requests of a stopped service have nobody to answer them.
        lock (sQueueLock) m_Queue.Clear();
    }
}
