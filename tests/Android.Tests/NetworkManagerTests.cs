/*
 * Checks that a request whose listener throws on its first answer is answered a second time, with
 * a failure that carries the exception's text. RefusingOnce records each answer and throws on the
 * first; the test waits for the second, then reads both under the same lock.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Android;
using Android.Sdk;

namespace Android.Tests;

public sealed class NetworkManagerTests
{
    // A response listener that fails while taking the first answer, as a faulty caller would.
    private sealed class RefusingOnce : AndroidJavaProxy
    {
        public readonly List<string> Answers = new();
        public readonly ManualResetEventSlim Second = new();

        public RefusingOnce() : base("com.orv.sdk.network.ResponseListener") { }

        /// <summary>
        /// Overrides Invoke itself, so every call back lands here whatever its method name. The
        /// answer is stored before the throw, which skips Second.Set: the event therefore means
        /// that two answers are in the list.
        /// </summary>
        public override object? Invoke(string methodName, object?[] args)
        {
            lock (Answers)
            {
                Answers.Add((string)args[0]!);
                if (Answers.Count == 1) throw new InvalidOperationException("listener failed on purpose");
            }
            Second.Set();
            return null;
        }
    }

    [Fact]
    public void A_reply_the_listener_fails_to_take_is_followed_by_the_failure_envelope()
    {
        var manager = new OrvNetworkManager(TimeSpan.FromSeconds(30));
        var listener = new RefusingOnce();
        // Nothing listens on port 1: the first answer is a failure the listener then refuses.
        Assert.True(manager.orvRequestTextHttp("{\"url\":\"http://127.0.0.1:1/x\",\"method\":\"GET\"}", listener, null, null));
        Assert.True(listener.Second.Wait(TimeSpan.FromSeconds(30)), "no answer after the listener failed");
        lock (listener.Answers)
        {
            Assert.Equal(2, listener.Answers.Count);
            Assert.Contains("\"success\":false", listener.Answers[1]);
            // Only the listener's own exception has this text, so the second answer cannot be a
            // repeat of the connection failure.
            Assert.Contains("listener failed on purpose", listener.Answers[1]);
        }
    }
}
