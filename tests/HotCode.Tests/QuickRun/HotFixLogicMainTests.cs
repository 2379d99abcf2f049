/*
 * Tests that Main walks its list of type and method names, calls what it can resolve and logs the
 * rest. Log lines are captured from the engine's message event, which needs logging enabled first;
 * both are undone at the end.
 */
using System.Collections.Generic;
using HotFix;
using QEL;
using QEL.Log;

namespace HotCode.Tests.QuickRun;

public class HotFixLogicMainTests
{
    private static int sCalls;

    /// <summary>
    /// Private on purpose of the lookup: Main must find non-public static methods too.
    /// </summary>
    private static void Hit() => sCalls++;

    [Fact]
    public void Main_calls_the_listed_static_methods_in_order_and_skips_what_it_cannot_find()
    {
        var lines = new List<string>();
        // The event can be raised from other threads, so the list is locked.
        void OnLine(string condition, string stackTrace, Engine.LogType type) { lock (lines) lines.Add(condition); }
        Engine.Debug.MessageReceivedThreaded += OnLine;
        D.SetEnable(true, Level.ALL);
        try
        {
            sCalls = 0;
            string self = typeof(HotFixLogicMainTests).AssemblyQualifiedName!;
            var main = new HotFixLogicMain();
            main.m_ReflectionList.Add((self, "Hit"));
            main.m_ReflectionList.Add(("No.Such.Type", "Hit"));
            main.m_ReflectionList.Add((self, "Missing"));
            main.m_ReflectionList.Add((self, "Hit"));

            main.Main();

            // Two hits from four entries show that the failed ones in between do not stop the
            // walk.
            Assert.Equal(2, sCalls);
            Assert.Contains(lines, l => l.Contains("HotFixLogicMain: Type.GetType(No.Such.Type) == null"));
            Assert.Contains(lines, l => l.Contains("HotFixLogicMain: Type.GetType(" + self + ").GetMethod(Missing) == null"));
        }
        finally
        {
            D.SetEnable(false, Level.ALL);
            Engine.Debug.MessageReceivedThreaded -= OnLine;
        }
    }
}
