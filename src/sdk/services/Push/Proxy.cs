using System;
using System.Collections.Generic;

namespace ORV.Push;

/// <summary>A push back end; the facade finds one per mode in <see cref="Proxies"/>.</summary>
public class Proxy
{
    /// <summary>The one lock of the push back ends' registry and of their making.</summary>
    internal static readonly object Gate = new();

    /// <summary>This engine run's back ends by mode; the three built-in ones are made on the run's first look.</summary>
    public static Dictionary<SDKPush.Mode, Proxy> Proxies => ServicesRunState.WithPushBackEnds.PushProxies;

    public Proxy(SDKPush.Mode mode)
    {
        this.mode = mode;
        Register(this);
    }

    public SDKPush.Mode mode { get; set; }

    public static void Register(Proxy p)
    {
        lock (Gate)
        {
            var proxies = ServicesRunState.Current.PushProxies;
            if (proxies.ContainsKey(p.mode)) throw new InvalidOperationException("A push back end is registered already for " + p.mode);
            proxies[p.mode] = p;
        }
    }

    public static Proxy? P(SDKPush.Mode mode)
    {
        lock (Gate) return Proxies.TryGetValue(mode, out var p) ? p : null;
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
