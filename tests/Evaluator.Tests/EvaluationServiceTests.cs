/*
 * Checks the evaluation service from the outside: answers sent over a socket, the request queue
 * that is worked off frame by frame, start and shutdown, and the key file. Most tests open a
 * ConsoleSession, which joins a client to a server and a headless host; others start the host
 * themselves and call the static entry points. The service, the development console, the context
 * and the dumper are static state, so a test has to stop, dispose or restore what it changed
 * before the next one begins.
 */
using System;
using System.Linq;
using System.Threading;
using Engine;
using Plimo;
using QEL.Plimo;

namespace Evaluator.Tests;

public class EvaluationServiceTests
{
    [Fact]
    public void Console_transcript_over_loopback_answers_each_request_in_turn()
    {
        using var session = new ConsoleSession();
        // The order of the rows matters, because they share one context. "using System" is what
        // lets String.Format resolve, and x = 2 feeds the interpolation after it. The six failing
        // requests after typeof(int) do not replace the last answer, so ans still gives
        // System.Int32, and vars() lists x and s but not ans.
        var transcript = new (string Request, string Answer)[]
        {
            ("1", "1"),
            ("", "$NoReturn"),
            ("\"a\"\"b\"", "\"a\"b\""),
            ("using System", "$NoReturn"),
            ("String.Format(\"{0}-{1}\", 1, 2)", "\"1-2\""),
            ("x = 2", "2"),
            ("$\"a{1}b{x}\"", "\"a1b2\""),
            ("s = \"text\"", "\"text\""),
            ("-s", "null"),
            ("typeof(int)", "System.Int32"),
            (";", "Illegal character: ;"),
            ("a[1", "Syntax Error: unexpected token '' while CloseSquareBracketToken expected"),
            (")", "Syntax Error: Unexpected token (CloseParenthesisToken, ), ~)"),
            ("9223372036854775808", "Syntax Error: illegal number 9223372036854775808"),
            ("\"abc", "Syntax Error: illegal string abc"),
            ("Nope.Thing", "Type or namespace Nope not found"),
            ("ans", "System.Int32"),
            ("vars()", "Local Variables:\nx -> 2\ns -> text"),
        };
        foreach (var (request, answer) in transcript)
            Assert.Equal(answer, session.Ask(request));
    }

    [Fact]
    public void Help_arrives_with_its_layout()
    {
        using var session = new ConsoleSession();
        var lines = session.Ask("help()").Split(Environment.NewLine);
        Assert.Equal("Plimo.Core 1.2.0", lines[0]);
        Assert.Equal(9, lines.Length);
        Assert.StartsWith("  help      \t", lines[2]);
        Assert.StartsWith("  copyright \t", lines[^1]);
    }

    [Fact]
    public void Two_requests_queued_in_one_frame_are_answered_in_two_consecutive_frames_in_order()
    {
        using var session = new ConsoleSession();
        session.Send("x = 1");
        session.Send("x");
        // Both requests must have arrived before the first frame; otherwise the count after it
        // could be 0 instead of 1.
        session.WaitQueued(2);
        session.Host.Step();
        // A frame answers one request, so the count goes from 2 to 1 and then to 0.
        Assert.Equal(1, EvaluationService.QueuedCount);
        Assert.Equal("1", session.NextAnswer());
        session.Host.Step();
        Assert.Equal(0, EvaluationService.QueuedCount);
        Assert.Equal("1", session.NextAnswer());
    }

    [Fact]
    public void Multi_byte_text_survives_the_wire_both_ways()
    {
        using var session = new ConsoleSession();
        // The text mixes characters that take one, two, three and four bytes in UTF-8, so counting
        // characters as bytes anywhere on the way would cut or garble it.
        Assert.Equal("\"héllo → 世界 🎮\"", session.Ask("\"héllo → 世界 🎮\""));
        Assert.Equal("7", session.Ask("变量 = 7"));
        Assert.Equal("7", session.Ask("变量"));
    }

    [Fact]
    public void Deep_and_over_long_requests_are_answered_not_crashed()
    {
        using var session = new ConsoleSession();
        // These 50,001 characters stay under the 65,536-byte limit, so the nesting limit has to
        // answer; the 70,001 of the next request exceed the length limit. The final request shows
        // that the connection still works after both.
        Assert.Equal("Syntax Error: expression nested deeper than 256 levels", session.Ask(new string('-', 50_000) + "1"));
        Assert.Equal("Syntax Error: request longer than 65536 bytes", session.Ask(new string(' ', 70_000) + "1"));
        Assert.Equal("1", session.Ask("1"));
    }

    [Fact]
    public void Run_twice_keeps_the_first_service_port_and_flag()
    {
        using var host = HeadlessHost.Start();
        var first = EvaluationService.Run(4567, false);
        // The second call returns the existing service and ignores its own port and flag.
        var second = EvaluationService.Run(8910, true);
        Assert.Same(first, second);
        Assert.Equal(4567, EvaluationService.Port);
        Assert.False(EvaluationService.AutoDetection);
        Assert.True(EvaluationService.Initialized);
        Assert.NotNull(GameObject.Find("EvaluationService"));
        // Initialized is static, so the service is stopped here to keep it from being found
        // running by a later test.
        EvaluationService.Stop();
        Assert.False(EvaluationService.Initialized);
    }

    [Fact]
    public void Engine_shutdown_closes_the_listener_and_the_next_run_starts_with_a_fresh_context()
    {
        string keyFile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "evalconsole-" + Guid.NewGuid().ToString("N") + ".xml");
        EvaluationConsoleServer server;
        using (HeadlessHost.Start())
        {
            DevelopmentConsole.Start(new EvaluationConsoleSettings { Port = 0, PublicKeyFile = keyFile });
            // Held in a local because the static Server property is null once the host has shut
            // down, while the test still has to ask whether this server is running.
            server = DevelopmentConsole.Server!;
            Assert.True(server.Running);
            Assert.Equal("1", EvaluationService.Answer(Context.Main!, "x = 1"));
        }
        // Leaving the using block shut the engine down, and that alone must have deleted the key
        // file, stopped the server and cleared the static state.
        Assert.False(System.IO.File.Exists(keyFile));
        Assert.False(server.Running);
        Assert.Null(DevelopmentConsole.Server);
        Assert.False(EvaluationService.Initialized);
        using (HeadlessHost.Start())
        {
            EvaluationService.Run(0, false);
            // The x set during the first run is gone, so only the heading is left.
            Assert.Equal("Local Variables:\n", EvaluationService.Answer(Context.Main!, "vars()"));
            EvaluationService.Stop();
        }
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_key_file_and_its_new_folder_are_for_the_owner_only()
    {
        // Skip.If decides at run time and works only under SkippableFact; a plain Fact would
        // report the exception as a failure.
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes; Windows has none");
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "evalconsole-" + Guid.NewGuid().ToString("N"));
        string keyFile = System.IO.Path.Combine(folder, "console.pub.xml");
        try
        {
            // The folder does not exist yet, so Start has to create it and its mode is the
            // product's choice. The checks stay inside this block because shutdown deletes the key
            // file.
            using (HeadlessHost.Start())
            {
                DevelopmentConsole.Start(new EvaluationConsoleSettings { Port = 0, PublicKeyFile = keyFile });
                // 0600 and 0700, written out here: the product's own constants would pass whatever they said.
                Assert.Equal(System.IO.UnixFileMode.UserRead | System.IO.UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(keyFile));
                Assert.Equal(System.IO.UnixFileMode.UserRead | System.IO.UnixFileMode.UserWrite | System.IO.UnixFileMode.UserExecute, System.IO.File.GetUnixFileMode(folder));
                Assert.Equal(DevelopmentConsole.Server!.PublicKey, System.IO.File.ReadAllText(keyFile));
            }
        }
        finally
        {
            System.IO.Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Static_entries_before_the_service_exists_log_and_do_nothing()
    {
        using var host = HeadlessHost.Start();
        // A concurrent queue, because the threaded log event may call the listener from a thread
        // other than the test's.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Engine.LogCallback listener = (text, _, type) => { if (type == LogType.Error) errors.Enqueue(text); };
        Engine.Debug.MessageReceivedThreaded += listener;
        try
        {
            Assert.Null(EvaluationService.Evaluate("1"));
            EvaluationService.WithReferences(new[] { typeof(object).Assembly });
        }
        finally
        {
            // The event is static and would keep calling the listener in later tests.
            Engine.Debug.MessageReceivedThreaded -= listener;
        }
        Assert.Equal(new[] { "Evaluation service has not been initialized", "Evaluation service has not been initialized" }, errors.ToArray());
    }

    [Fact]
    public void Answers_for_unknown_ids_are_dropped_and_closed_clients_leave_the_table()
    {
        // Not a using declaration, since the session must be closed before the client count is
        // checked at the end.
        var session = new ConsoleSession();
        try
        {
            // No client has this id, so the answer has nowhere to go; the step must survive that
            // and the real client must still be served.
            EvaluationService.AddMessage("203.0.113.1:1", "1");
            session.Host.Step();
            Assert.Equal("2", session.Ask("2"));
        }
        finally
        {
            session.Dispose();
        }
        // The client may leave the table some time after Dispose returns, so the count is polled
        // up to a limit.
        Assert.True(SpinWait.SpinUntil(() => EvaluationClient.ClientCount == 0, TimeSpan.FromSeconds(global::Tests.Shared.Until.Silence)));
    }

    [Fact]
    public void The_registered_dumper_serves_dump_and_backquote()
    {
        using var session = new ConsoleSession();
        try
        {
            // The session already runs the service, and its requests must still use the dumper
            // given here. dump(3) answers with the dumper's text as it is, while the backquote
            // form yields a string and so adds outer quotes.
            DevelopmentConsole.Start(new EvaluationConsoleSettings { Port = 0, Dumper = o => "{\"v\": " + o + "}" });
            Assert.Equal("{\"v\": 3}", session.Ask("dump(3)"));
            Assert.Equal("\"{\"v\": 3}\"", session.Ask("`3"));
        }
        finally
        {
            // The dumper is static and would otherwise change what later tests get from dump.
            ObjDumper.Dumper = ObjDumper.DefaultDump;
        }
    }

    [Fact]
    public void The_listener_binds_loopback_by_default()
    {
        using var session = new ConsoleSession();
        Assert.True(session.Server.Running);
        // Asks the system's own listener table. A listener bound to the wildcard address would
        // appear there under a non-loopback address and fail the test.
        Assert.DoesNotContain(System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners(),
            ep => ep.Port == session.Server.Port && !System.Net.IPAddress.IsLoopback(ep.Address));
    }
}
