/*
 * Tests the event hub of V3SDKManager, which keeps handlers per event and listener object, for
 * enum events and for string-named ones, and has a separate list of notification listeners.
 * Handlers run synchronously inside FireEvent, so the tests read their call lists straight after
 * firing.
 */
using System;
using System.Collections.Generic;
using ORV;

namespace Sdk.Tests;

public sealed class EventHubTests : SdkTestBase
{
    public EventHubTests(DevServerFixture fixture) : base(fixture) { }

    private static V3SDKManager Hub => V3SDKManager.Instance;

    [Fact]
    public void Second_registration_replaces_the_first_and_unregistering_during_a_fire_still_calls_once()
    {
        var calls = new List<string>();
        var listener = new object();
        Hub.RegisterEvent(V3SDKManager.V3EventType.OnApplicationQuit, a => calls.Add("first"), listener);
        // The same event and listener object form one slot, so this handler displaces the first.
        // It removes itself while running, and the second fire finds nobody.
        Hub.RegisterEvent(V3SDKManager.V3EventType.OnApplicationQuit, a => { calls.Add("second"); Hub.UnregisterEvent(V3SDKManager.V3EventType.OnApplicationQuit, listener); }, listener);
        Hub.FireEvent(V3SDKManager.V3EventType.OnApplicationQuit, null);
        Hub.FireEvent(V3SDKManager.V3EventType.OnApplicationQuit, null);
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void Named_fires_walk_a_snapshot_too()
    {
        var calls = new List<string>();
        var a = new object();
        var b = new object();
        // Handler a adds b during the fire, but that fire does not see it. The second fire runs a,
        // which registers b again under the same listener, and then b once.
        Hub.RegisterEvent("ChatHandlerOnLogin", x => { calls.Add("a"); Hub.RegisterEvent("ChatHandlerOnLogin", y => calls.Add("b"), b); }, a);
        Hub.FireEvent("ChatHandlerOnLogin", new object?[] { true, "" });
        Assert.Equal(new[] { "a" }, calls);
        Hub.FireEvent("ChatHandlerOnLogin", null);
        Assert.Equal(new[] { "a", "a", "b" }, calls);
    }

    [Fact]
    public void Listener_only_unregistration_leaves_named_events_and_exceptions_reach_the_firer()
    {
        var listener = new object();
        int named = 0;
        // The string name and the enum events are kept apart even for one listener object:
        // UnregisterEvent(listener) drops the throwing enum handler, yet this one still counts its
        // fire.
        Hub.RegisterEvent("OnApplicationQuit", a => named++, listener);
        Hub.RegisterEvent(V3SDKManager.V3EventType.OnApplicationPause, a => throw new InvalidOperationException("x"), listener);
        Assert.Throws<InvalidOperationException>(() => Hub.FireEvent(V3SDKManager.V3EventType.OnApplicationPause, null));
        Hub.UnregisterEvent(listener);
        Hub.FireEvent(V3SDKManager.V3EventType.OnApplicationPause, null);
        Hub.FireEvent("OnApplicationQuit", null);
        Assert.Equal(1, named);
        Assert.Equal(new[] { "OnApplicationQuit" }, Hub.GetEventNames());
        // A string argument is taken as an event name, not as a listener, and clears that name.
        Hub.UnregisterEvent("OnApplicationQuit");
        Assert.Empty(Hub.GetEventNames());
    }

    [Fact]
    public void Notifications_reach_listeners_once_in_order()
    {
        var calls = new List<string>();
        Action<V3SDKManager.V3NotificationType, object?> first = (t, o) => calls.Add("1:" + t);
        Action<V3SDKManager.V3NotificationType, object?> second = (t, o) => calls.Add("2:" + o);
        Hub.RegistNotificationListener(first);
        // Registering the same delegate again adds nothing, so x gives one "1:Level2". After the
        // removals y reaches only the second listener, and z reaches nobody.
        Hub.RegistNotificationListener(first);
        Hub.RegistNotificationListener(second);
        Hub.PushNotification(V3SDKManager.V3NotificationType.Level2, "x");
        Hub.RemoveNotification(first);
        Hub.PushNotification(V3SDKManager.V3NotificationType.Level1, "y");
        Hub.RemoveAllNotification();
        Hub.PushNotification(V3SDKManager.V3NotificationType.Level1, "z");
        Assert.Equal(new[] { "1:Level2", "2:x", "2:y" }, calls);
    }
}
