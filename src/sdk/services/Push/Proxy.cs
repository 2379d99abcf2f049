using System;
using System.Collections.Generic;

namespace ORV.Push;

/// <summary>A push back end; the facade finds one per mode in <see cref="Proxies"/>.</summary>
public class Proxy
{
    private static readonly object sGate = new();

    public static Dictionary<SDKPush.Mode, Proxy> Proxies { get; } = new();

    public Proxy(SDKPush.Mode mode)
    {
        this.mode = mode;
        Register(this);
    }

    public SDKPush.Mode mode { get; set; }

    public static void Register(Proxy p)
    {
        lock (sGate)
        {
            if (Proxies.ContainsKey(p.mode)) throw new InvalidOperationException("A push back end is registered already for " + p.mode);
            Proxies[p.mode] = p;
        }
    }

    public static Proxy? P(SDKPush.Mode mode)
    {
        lock (sGate) return Proxies.TryGetValue(mode, out var p) ? p : null;
    }

    internal static void Clear()
    {
        lock (sGate) Proxies.Clear();
    }

    /// <summary>Registers the three back ends (each is made once; a second call finds them).</summary>
    internal static void BootstrapAll()
    {
        FirebasePushProxy.BootstrapInit();
        AndroidPushProxy.BootstrapInit();
        HuaweiHmsPush.BootstrapInit();
    }

    public virtual void Init(SDKPush.InitCallBack? cb, string? first, string? second, bool debugMode) { }
    public virtual void AddTokenReceived(SDKPush.OnTokenReceived? handler) { }
    public virtual void RemoveTokenReceived(SDKPush.OnTokenReceived? handler) { }
    public virtual void AddMessageReceived(SDKPush.OnMessageReceived? handler) { }
    public virtual void RemoveMessageReceived(SDKPush.OnMessageReceived? handler) { }
    public virtual string GetDeviceType() => "";
}
