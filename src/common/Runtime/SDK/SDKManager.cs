/*
 * Keeps the registered adapters and the current context, and takes the adapters through start,
 * frame steps and release. Adapters are registered first; Init then sets the context, makes sure a
 * host object exists whose SDKBehaviour forwards engine callbacks here, sorts the list and starts
 * each adapter. Events go through Trigger, which reaches the adapters that implement the event's
 * interface. Work from other threads enters through a locked queue that Update empties after
 * stepping the adapters.
 */
using System;
using System.Collections.Generic;
using Engine;
using QEL.Internal;

namespace QEL;

/// <summary>
/// Registry of adapters for outside SDKs: starts them in order, steps them every frame, fans
/// focus and pause changes out, and runs queued work on the main thread.
/// </summary>
public static class SDKManager
{
    /// <summary>
    /// Null until the first Register, which readers treat as no adapters. Init sorts it; later
    /// registrations go to the end.
    /// </summary>
    private static List<SDKBase>? m_Instances;
    private static ISDKContext? m_Context;
    private static readonly Queue<SDKAction?> m_SDKActionQueue = new Queue<SDKAction?>();

    public static GameObject? Host { get; set; }

    public static ISDKContext? Context
    {
        get => m_Context;
        set
        {
            // Assigning an equal context sends no event, and assigning null stores it without
            // telling the adapters.
            if (Equals(m_Context, value))
                return;
            m_Context = value;
            if (value != null)
                Trigger<ISDKContextChanged>(sdk => sdk.OnContextChanged(value));
        }
    }

    public static bool Register(SDKBase baseSDK)
    {
        EngineConsole.Log("Register SDK: [" + baseSDK.Name + "]");
        m_Instances ??= new List<SDKBase>();
        // Contains compares with Equals, which goes by reference unless an adapter overrides it,
        // so two instances of one type can both register.
        if (m_Instances.Contains(baseSDK))
        {
            EngineConsole.LogError("SDK instance: [" + baseSDK.Name + "] already registered");
            return false;
        }
        m_Instances.Add(baseSDK);
        return true;
    }

    public static void Register<T>() where T : SDKBase, new() => Register(new T());

    public static bool Unregister(SDKBase baseSDK) => m_Instances != null && m_Instances.Remove(baseSDK);

    public static void Init(ISDKContext context)
    {
        // Set before the adapters start, so with a changed context OnContextChanged reaches them
        // ahead of their Init.
        Context = context;
        if (!EngineObject.IsAlive(Host))
        {
            GameObject host = new GameObject("SDKRoot");
            host.AddComponent<SDKBehaviour>();
            EngineObject.DontDestroyOnLoad(host);
            Host = host;
        }
        if (m_Instances == null)
            return;
        // A stable sort, so adapters of one order start in registration order.
        List<(int index, SDKBase sdk)> keyed = new List<(int, SDKBase)>(m_Instances.Count);
        for (int i = 0; i < m_Instances.Count; i++)
            keyed.Add((i, m_Instances[i]));
        // List.Sort may reorder equal elements, so the index breaks ties: A, B, C with orders 5,
        // 0, 5 start as B, A, C.
        keyed.Sort((a, b) => a.sdk.Order != b.sdk.Order ? a.sdk.Order.CompareTo(b.sdk.Order) : a.index.CompareTo(b.index));
        m_Instances.Clear();
        foreach ((int _, SDKBase sdk) in keyed)
            m_Instances.Add(sdk);
        foreach (SDKBase sdk in m_Instances)
        {
            EngineConsole.Log("[SDKManager] Initialize SDK: " + sdk.GetType().Name);
            sdk.Init(context);
        }
    }

    public static void Release()
    {
        if (m_Instances == null)
            return;
        // Released in reverse of the list order. The copy lets an adapter unregister itself in
        // Release without upsetting the loop.
        SDKBase[] copy = m_Instances.ToArray();
        for (int i = copy.Length - 1; i >= 0; i--)
            copy[i].Release();
    }

    public static T? Get<T>() where T : class
    {
        if (m_Instances == null)
            return null;
        foreach (SDKBase sdk in m_Instances)
        {
            if (sdk is T found)
                return found;
        }
        return null;
    }

    public static List<T> GetByEvent<T>() where T : class => GetByEvent<T>(new List<T>());

    /// <summary>
    /// Appends to the given list without clearing it, so a caller that reuses a list must empty it
    /// first.
    /// </summary>
    public static List<T> GetByEvent<T>(List<T> ret) where T : class
    {
        if (m_Instances == null)
            return ret;
        foreach (SDKBase sdk in m_Instances)
        {
            if (sdk is T match)
                ret.Add(match);
        }
        return ret;
    }

    public static void Trigger<T>(Action<T>? onEvent) where T : class
    {
        if (onEvent == null || m_Instances == null)
            return;
        // Handlers must not register or unregister adapters, since changing the list makes this
        // foreach throw.
        foreach (SDKBase sdk in m_Instances)
        {
            if (sdk is T match)
                onEvent(match);
        }
    }

    /// <summary>Queues work for the main thread; any thread.</summary>
    public static void RunOnMainThread(SDKAction? action)
    {
        lock (m_SDKActionQueue)
            m_SDKActionQueue.Enqueue(action);
    }

    public static void Update()
    {
        if (m_Instances != null)
        {
            foreach (SDKBase sdk in m_Instances)
                sdk.Update();
        }
        // The lock is reentrant, so an action may queue more work, which this same loop then runs.
        // Other threads that queue work wait until the loop ends.
        lock (m_SDKActionQueue)
        {
            while (m_SDKActionQueue.Count > 0)
            {
                // Taken off before it runs, so an action that throws is not run again, while those
                // behind it stay queued for the next Update.
                SDKAction? action = m_SDKActionQueue.Dequeue();
                if (action?.m_Action != null)
                    action.m_Action(action.m_UserData);
            }
        }
    }

    public static void OnApplicationFocus(bool isFocus) => Trigger<IApplicationFocus>(sdk => sdk.OnApplicationFocus(isFocus));

    public static void OnApplicationPause(bool isPause) => Trigger<IApplicationPause>(sdk => sdk.OnApplicationPause(isPause));

    /// <summary>Forgets every adapter, the context, the host and queued work; for tests.</summary>
    internal static void ResetState()
    {
        m_Instances = null;
        m_Context = null;
        Host = null;
        lock (m_SDKActionQueue)
            m_SDKActionQueue.Clear();
    }
}
