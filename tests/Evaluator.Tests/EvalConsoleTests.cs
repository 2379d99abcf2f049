using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Crypto;
using EvalConsole;

namespace Evaluator.Tests;

public class EvalConsoleTests
{
    [Fact]
    public void A_piped_session_prints_each_answer_and_ends_with_the_input()
    {
        using var session = new ConsoleSession();
        string keyFile = Path.Combine(Path.GetTempPath(), "evalconsole-" + Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(keyFile, session.Server.PublicKey);
        try
        {
            var lines = new Queue<string>(new[] { "x = 40", "$\"{x}→{ans}\"", "nope" });
            var output = new StringWriter();
            var errors = new StringWriter();
            var args = new[] { "--port", session.Server.Port.ToString(), "--key", keyFile };
            int code = -1;
            using var done = new ManualResetEventSlim();
            var console = new Thread(() =>
            {
                code = EvalConsoleApp.Run(args, _ => lines.Count > 0 ? lines.Dequeue() : null, output, errors);
                done.Set();
            });
            console.Start();
            // The console waits for answers on its own thread while this, the main thread, runs frames.
            for (int i = 0; i < 100_000 && !done.Wait(1); i++) session.Host.Step();
            Assert.True(done.IsSet, "console did not finish");
            Assert.Equal(0, code);
            var printed = output.ToString().Split(Environment.NewLine);
            Assert.StartsWith("Connected to 127.0.0.1:", printed[0]);
            Assert.Equal(new[] { "40", "\"40→40\"", "Type or namespace nope not found", "" }, printed[1..]);
            Assert.Equal("", errors.ToString());
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    [Fact]
    public void Nothing_listening_gives_a_clear_message_and_exit_code_1()
    {
        string keyFile = Path.Combine(Path.GetTempPath(), "evalconsole-" + Guid.NewGuid().ToString("N") + ".xml");
        Rsa.Key(out _, out var pub);
        File.WriteAllText(keyFile, pub);
        int port;
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        try
        {
            var errors = new StringWriter();
            int code = EvalConsoleApp.Run(new[] { "--port", port.ToString(), "--key", keyFile, "--timeout", "5" }, _ => null, new StringWriter(), errors);
            Assert.Equal(1, code);
            Assert.StartsWith("Nothing listens on 127.0.0.1:" + port, errors.ToString());
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    [Theory]
    [InlineData(new[] { "--port" }, "missing value for --port")]
    [InlineData(new[] { "--port", "70000" }, "bad option: --port 70000")]
    [InlineData(new[] { "--colour", "red" }, "bad option: --colour red")]
    [InlineData(new[] { "--key", "/nonexistent/key.xml" }, "key file not found: /nonexistent/key.xml")]
    [InlineData(new[] { "--port", "1" }, "no key at ")]
    public void Bad_options_print_the_reason_and_the_usage(string[] args, string reason)
    {
        var errors = new StringWriter();
        Assert.Equal(2, EvalConsoleApp.Run(args, _ => null, new StringWriter(), errors));
        var lines = errors.ToString().Split(Environment.NewLine);
        Assert.StartsWith(reason, lines[0]);
        Assert.StartsWith("usage: EvalConsole", lines[1]);
    }
}
